using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Story;

/// <summary>Gives a localized text the chapter number it shows (a saved game's row in the saves menu).</summary>
public class KstChapterNumberProvider : Behaviour
{
    public int chapterNumber = 1;
}
