namespace Kestrane.Game.Media;

/// <summary>The media of one passage point, as indexed while authoring.</summary>
public class DialogPpMediaEntry
{
    public string ppName = "";
    public List<DialogMediaEntry> ppMedias = [];
}
