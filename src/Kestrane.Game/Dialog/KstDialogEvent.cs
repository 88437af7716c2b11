using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>A line event recorded for a character: its type and value.</summary>
[Serializable]
public class KstDialogEvent : KstSaveEntity, ICloneable
{
    public eDialogEventType type;
    public string value;

    public KstDialogEvent(eDialogEventType type, string value)
    {
        this.type = type;
        this.value = value;
    }

    public object Clone() => new KstDialogEvent(type, value);
}
