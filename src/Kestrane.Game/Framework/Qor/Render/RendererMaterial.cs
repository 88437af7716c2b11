using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace qor;

/// <summary>
/// One material of a renderer (its own copy, or the shared one), with frame-stepped routines that fade its alpha or a
/// float property toward a target. The owner runs the routines, one step per frame.
/// </summary>
public class RendererMaterial
{
    public readonly Material? mat;

    public RendererMaterial(Renderer? renderer, bool copy = true, int materialIndex = 0)
    {
        if (renderer is null)
        {
            Debug.LogError("no render given ?");
            return;
        }
        if (materialIndex < 0 || materialIndex >= renderer.SharedMaterials.Length)
        {
            Debug.LogError("renderer " + renderer.Name + " has no material at index " + materialIndex, renderer);
            return;
        }
        if (!copy)
        {
            mat = renderer.SharedMaterials[materialIndex];
            return;
        }
        if (materialIndex == 0)
        {
            mat = renderer.Material;
            return;
        }
        var shared = renderer.SharedMaterials[materialIndex];
        if (shared is null) return;
        mat = new Material(shared) { Name = shared.Name + " (Instance)" };
        renderer.SharedMaterials[materialIndex] = mat;
    }

    /// <summary>Fades the alpha toward <paramref name="target"/> by <paramref name="speed"/> per second; releasing Right Shift completes it.</summary>
    public IEnumerator processFade(float target, float speed)
    {
        if (mat is null) yield break;
        var kept = mat.Color;
        mat.Color = kept;
        yield return null;
        while (mat.Color.A != target)
        {
            var alpha = MoveToward(kept.A, target, GameTime.deltaTime * speed);
            kept = new Color(kept.R, kept.G, kept.B, alpha);
            mat.Color = kept;
            // Developer shortcut: the fade completes on the next step.
            if (PointerInput.GetKeyUp(Key.RightShift)) kept = new Color(kept.R, kept.G, kept.B, target);
            yield return null;
        }
    }

    /// <summary>Moves a float property toward <paramref name="targetValue"/> by <paramref name="speed"/> per second.</summary>
    public IEnumerator processTowardFloat(string floatName, float targetValue, float speed)
    {
        if (mat is null) yield break;
        var value = getFloat(floatName);
        while (true)
        {
            if (value == targetValue)
            {
                setFloat(floatName, targetValue);
                yield break;
            }
            value = MoveToward(value, targetValue, GameTime.deltaTime * speed);
            setFloat(floatName, value);
            yield return null;
        }
    }

    public bool hasFloat(string floatName) => mat is not null && mat.HasProperty(floatName);

    public void setAlpha(float alpha)
    {
        if (mat is null) return;
        var c = mat.Color;
        mat.Color = new Color(c.R, c.G, c.B, alpha);
    }

    public void setFloat(string floatName, float floatValue)
    {
        if (mat is null) return;
        if (!mat.HasProperty(floatName))
        {
            Debug.LogWarning("no property " + floatName + " on " + mat.Name);
            return;
        }
        mat.SetFloat(floatName, floatValue);
    }

    public float getFloat(string floatName) => mat?.GetFloat(floatName) ?? 0f;

    public static Renderer? getRendererOfTr(Transform carry, bool fetchInChildren)
    {
        var renderer = carry.GetComponent<Renderer>();
        if (renderer is null && fetchInChildren) renderer = carry.GetComponentInChildren<Renderer>(includeInactive: true);
        if (renderer is null) Debug.LogWarning("asking for renderermaterial but no render found on " + carry, carry);
        return renderer;
    }

    /// <summary>An editor tool: sets a float on a shared material; does nothing while the application runs.</summary>
    public static void forceValue(Transform tr, string trName, string floatName, float val, int matIdx)
    {
        if (Application.IsPlaying) return;
        var target = string.IsNullOrEmpty(trName) ? tr : HalperTransform.findChild(tr, trName);
        if (target is null) return;
        var renderer = target.GetComponent<Renderer>() ?? target.GetComponentInChildren<Renderer>(includeInactive: true);
        if (renderer is null) return;
        var index = matIdx < 1 ? 0 : matIdx;
        if (index >= renderer.SharedMaterials.Length) return;
        renderer.SharedMaterials[index]?.SetFloat(floatName, val);
    }

    private static float MoveToward(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
