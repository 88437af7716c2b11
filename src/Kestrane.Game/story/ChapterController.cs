/// <summary>The controller of the open chapter scene.</summary>
public class ChapterController : KstObject
{
    /// <summary>The chapter controller of the open chapter scene; none before the first chapter and between chapters.</summary>
    public static ChapterController? currentChapter;

    /// <summary>True while a chapter controller exists.</summary>
    public static bool isChapterOpened;

    /// <summary>The chapter of this chapter scene.</summary>
    public eChapter thisChapter;

    /// <summary>The main character of this chapter scene.</summary>
    public eMainPerso thisPerso;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        currentChapter = null;
        isChapterOpened = false;
    }

    public override void build()
    {
        base.build();
        currentChapter = this;
        isChapterOpened = true;
        KstEvents.sendChapterChangedEvt(this);
    }

    public override void destroy()
    {
        base.destroy();
        if (currentChapter == this) currentChapter = null;
        isChapterOpened = false;
        KstEvents.sendChapterUnloadedEvt(thisChapter, thisPerso);
    }
}
