/*
 * Keeps the selection that HelperInputObject fills on a touch over its owner and empties on
 * release. Callers reach it through the static manager, which stays null until an instance is
 * constructed, and the latest instance replaces the one before.
 */
using System.Text;
using Kestrane.Game.Engine;

namespace qor.input;

/// <summary>An optional list of the input objects a finger is on, in the order they were added.</summary>
public class InputSelectionManager
{
    public readonly List<HelperInputObject> selection = [];

    public static InputSelectionManager? manager;

    public InputSelectionManager() => manager = this;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain() => manager = null;

    public void add(EngineObject obj)
    {
        if (obj.inputObject is null)
        {
            Debug.LogWarning("trying to add object input of : '" + obj.Name + "' but it doesn't have IO");
            return;
        }
        // Duplicates are kept, and remove() takes out one entry per call, so two adds need two
        // removes.
        selection.Add(obj.inputObject);
    }

    public void remove(EngineObject obj)
    {
        if (obj.inputObject is not null) selection.Remove(obj.inputObject);
    }

    /// <summary>
    /// The oldest entry still in the list, or null when it is empty.
    /// </summary>
    public EngineObject? getSelection() => selection.Count > 0 ? selection[0].owner : null;

    public bool hasSelection() => selection.Count > 0;

    public override string ToString()
    {
        var sb = new StringBuilder("[SELECTION]");
        for (var i = 0; i < selection.Count; i++) sb.Append("\n   L #").Append(i).Append(" -> ").Append(selection[i].owner.Name);
        return sb.ToString();
    }
}
