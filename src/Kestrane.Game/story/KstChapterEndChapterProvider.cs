using Kestrane.Platform.Scenes;

/// <summary>Gives the chapter-end loader's title its chapter number.</summary>
public class KstChapterEndChapterProvider : Behaviour
{
    public int chapterNumber = 1;
}
