/*
 * Collects tagged scene objects as templates and hands out copies of them by name prefix. reload()
 * refills the shared list, drops the marked objects and switches the kept templates off, so it
 * must run after the scenes holding them have loaded. Lookups walk that list in order, and both
 * getDuplicate methods rely on the same search. The generic one adds canvas placement and fetches
 * a component from the copy.
 */
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace qor;

/// <summary>
/// Registry of template objects tagged "resource" in the loaded scenes, handing out active copies. Empty until
/// <see cref="reload"/> runs; registered templates are deactivated.
/// </summary>
public static class ResourceManager
{
    public const string ResourceTag = "resource";

    public static List<GameObject> resources = [];

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => resources = [];

    public static void reload()
    {
        var found = GameObject.FindGameObjectsWithTag(ResourceTag);
        resources.Clear();
        foreach (var obj in found)
        {
            // Runs before the object's own '~' test, so an object about to be destroyed still
            // switches off its marked canvas.
            var canvas = obj.GetComponentInParent<Canvas>(includeInactive: true);
            if (canvas is not null && canvas.Name.StartsWith('~')) canvas.Enabled = false;
            if (obj.Name.StartsWith('~'))
            {
                PlatformObject.Destroy(obj);
                continue;
            }
            resources.Add(obj);
        }
        var sb = new StringBuilder();
        sb.Append("~ResMa~ <b>").Append(resources.Count).Append(" resource(s)</b> loaded (").Append(found.Count).Append(" initially found)");
        foreach (var obj in resources)
        {
            obj.SetActive(false);
            sb.Append("\n    - ").Append(obj.Name);
        }
        Debug.Log(sb.ToString());
    }

    /// <summary>
    /// The first live match in list order wins: "door" returns "door_big" if that is listed before
    /// "door". Templates destroyed since the last reload() stay listed, hence the existence test.
    /// </summary>
    public static GameObject? getResourceByName(string nm)
    {
        foreach (var obj in resources)
            if (PlatformObject.Exists(obj) && obj.Name.StartsWith(nm, StringComparison.Ordinal)) return obj;
        return null;
    }

    public static List<GameObject> getAllResourceByPrefix(string prefix)
    {
        var list = new List<GameObject>();
        foreach (var obj in resources)
            if (PlatformObject.Exists(obj) && obj.Name.StartsWith(prefix, StringComparison.Ordinal)) list.Add(obj);
        return list;
    }

    public static bool hasResourceByName(string nm) => getResourceByName(nm) is not null;

    public static GameObject? getDuplicate(string nm, string rename)
    {
        var template = getResourceByName(nm);
        if (template is null) return null;
        var copy = PlatformObject.Instantiate(template);
        copy.Transform.SetPositionAndRotation(template.Transform.Position, template.Transform.Rotation);
        copy.Transform.LocalScale = template.Transform.LocalScale;
        if (!string.IsNullOrEmpty(rename)) copy.Name = rename;
        // Without this the next reload() would find the copy by its tag, register it as a template
        // and deactivate it.
        copy.Tag = GameObject.Untagged;
        copy.SetActive(true);
        return copy;
    }

    public static T? getDuplicate<T>(string resourceName, string instanceName) where T : Component
    {
        if (string.IsNullOrEmpty(resourceName))
        {
            Debug.LogError("getDuplicate : resource to duplicate seek 'name' is empty : you need to provide a name to find a resource");
            return null;
        }
        var copy = getDuplicate(resourceName, instanceName);
        if (copy is null)
        {
            Debug.LogWarning("no object found in resources named : '<b>" + resourceName + "</b>'");
            return null;
        }
        // Repeats the prefix search that the copy was just made from, to reach the template's
        // parent and transform.
        var template = getResourceByName(resourceName)!;
        if (template.GetComponentInParent<Canvas>(includeInactive: true) is not null)
        {
            // A UI copy has to sit under the template's canvas to be drawn. Position and scale are
            // written again afterwards because changing the parent can alter them.
            copy.Transform.SetParent(template.Transform.Parent);
            copy.Transform.Position = template.Transform.Position;
            copy.Transform.LocalScale = template.Transform.LocalScale;
        }
        return copy.GetComponent<T>() ?? copy.GetComponentInChildren<T>(includeInactive: true);
    }
}
