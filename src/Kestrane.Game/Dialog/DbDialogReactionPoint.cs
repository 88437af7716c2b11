namespace Kestrane.Game.Dialog;

/// <summary>The dialog of one reaction point of a chapter.</summary>
public class DbDialogReactionPoint
{
    public string uid = "";
    public int prIndex;
    public DbDialogSection[] sections = [];

    public override string ToString() => uid;
}
