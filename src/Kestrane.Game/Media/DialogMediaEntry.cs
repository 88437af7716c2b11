namespace Kestrane.Game.Media;

/// <summary>One medium of a passage point: its name and kind.</summary>
public class DialogMediaEntry
{
    public string mediaName = "";
    public DialogMediaChapterAtlas.eMediaType mediaType;
}
