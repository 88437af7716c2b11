using Kestrane.Game.State;

namespace Kestrane.Game.Story;

/// <summary>Tests on chapters.</summary>
public static class ChapterExtensions
{
    /// <summary>True for the last chapter, cinq.</summary>
    public static bool isLastChapter(this eChapter chapter) => chapter == eChapter.cinq;
}
