/// <summary>The controller of the open chapter scene.</summary>
public class ChapterController : KstObject
{
    /// <summary>The chapter controller of the open chapter scene; none before the first chapter and between chapters.</summary>
    public static ChapterController? currentChapter;

    /// <summary>True while a chapter controller exists.</summary>
    public static bool isChapterOpened;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        currentChapter = null;
        isChapterOpened = false;
    }

    // TODO(issue 7): raise the hub's chapter-changed and chapter-unloaded events here.
    public override void build()
    {
        base.build();
        currentChapter = this;
        isChapterOpened = true;
    }

    public override void destroy()
    {
        base.destroy();
        if (currentChapter == this) currentChapter = null;
        isChapterOpened = false;
    }
}
