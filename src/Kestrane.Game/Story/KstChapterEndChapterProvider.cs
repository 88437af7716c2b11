using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Story;

/// <summary>Gives the chapter-end loader's title its chapter number.</summary>
public class KstChapterEndChapterProvider : Behaviour
{
    public int chapterNumber = 1;
}
