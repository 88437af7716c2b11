using System.Text;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.DebugTools;

/// <summary>Text dumps of scene objects for developers.</summary>
public static class HalperLogs
{
    /// <summary>One line per object of the hierarchy under <paramref name="tr"/>, depth first, children prefixed "  L ".</summary>
    public static string gatherDataHierarchyInfo(Transform tr)
    {
        ArgumentNullException.ThrowIfNull(tr);
        var sb = new StringBuilder();
        describe(tr, sb);
        return sb.ToString();
    }

    private static void describe(Transform tr, StringBuilder sb)
    {
        var go = tr.GameObject;
        sb.Append(tr.Parent is { } parent ? parent + "/" + go.Name : go.Name);
        sb.Append(" (children ").Append(tr.ChildCount).Append(") ").Append(go.ActiveSelf ? "True" : "False").Append('[');
        foreach (var c in go.GetComponents<Component>())
        {
            sb.Append(',').Append(c.GetType().FullName);
        }
        sb.Append(']');
        for (var i = 0; i < tr.ChildCount; i++)
        {
            sb.Append("\n  L ");
            describe(tr.GetChild(i), sb);
        }
    }
}
