using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>An event carried by a dialog line: its kind and its argument (a destination, an input name, an item label…).</summary>
public struct DbDialogEvent
{
    public eDialogEventType type;
    public string value;

    public DbDialogEvent(eDialogEventType type, string value)
    {
        this.type = type;
        this.value = value;
    }

    public override readonly string ToString() => type + "=" + value;
}
