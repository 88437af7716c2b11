namespace Kestrane.Game.State;

/// <summary>Base of the records stored in lists of the saved game; a record's label is its text form.</summary>
[Serializable]
public class KstSaveEntity
{
    public virtual string getLabel() => ToString() ?? "";
}
