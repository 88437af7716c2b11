/// <summary>Questions about a chapter value.</summary>
public static class ChapterExtensions
{
    /// <summary>The chapter is the last one played (cinq).</summary>
    public static bool isLastChapter(this eChapter chapter) => chapter == eChapter.cinq;
}
