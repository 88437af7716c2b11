namespace Kestrane.Game.Dialog;

/// <summary>An authored holder of one saved dialog line or choice; nothing reads it in play.</summary>
public class KstDialogLineContainer
{
    public KstDialogLine? dialogLine;
    public KstDialogChoice? dialogChoice;
    public bool isChoice;
    public string uid = "";
}
