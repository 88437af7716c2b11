using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Dialog;

// The surprise timer: while the player walks the map without a dialog, a surprise section starts by itself.
public partial class DialogController
{
    private const float SurpPauseTakeOff = 3f;

    public readonly List<DbDialogAnnexeSection> theseeLowSections = [];
    public readonly List<DbDialogAnnexeSection> theseeMediumSections = [];
    public readonly List<DbDialogAnnexeSection> theseeHighSections = [];
    public readonly List<DbDialogAnnexeSection> asterionLowSections = [];
    public readonly List<DbDialogAnnexeSection> asterionMediumSections = [];
    public readonly List<DbDialogAnnexeSection> asterionHighSections = [];

    /// <summary>Time counted towards the next surprise.</summary>
    public float surpTimer;

    /// <summary>The threshold of the surprise timer.</summary>
    public float currentTimerMax;

    private CancellationTokenSource? poolsCheckerCts = new();

    /// <summary>The timer loop has been started.</summary>
    public bool IsSurpPoolCheckingRunning { get; set; }

    // The chapter whose pools the lists hold: a saved game replaced in one chapter must not leave its pools and
    // threshold to the next one.
    private eChapter surpPoolsChapter = eChapter.none;

    /// <summary>The timer loop runs over the pools of <paramref name="chapter"/>.</summary>
    public bool hasSurpPoolsOf(eChapter chapter) => IsSurpPoolCheckingRunning && surpPoolsChapter == chapter;

    private void onSaveChanged() => initSurpPoolChecking();

    public void resetSurpTimer() => surpTimer = 0f;

    /// <summary>The current chapter's base threshold: chapters 1 to 4 have their setting, the others 999 s.</summary>
    public void resetSurpTimerMax()
    {
        var chapter = ChapterController.isChapterOpened && ChapterController.currentChapter is { } open ? open.thisChapter : eChapter.none;
        currentTimerMax = chapter switch
        {
            eChapter.un => settings.surpPoolsTimerCh1,
            eChapter.deux => settings.surpPoolsTimerCh2,
            eChapter.trois => settings.surpPoolsTimerCh3,
            eChapter.quatre => settings.surpPoolsTimerCh4,
            _ => surpTimerInf,
        };
    }

    /// <summary>Rebuilds the six pools from the played surprises and (re)starts the timer loop.</summary>
    public void initSurpPoolChecking()
    {
        if (!ChapterController.isChapterOpened || ChapterController.currentChapter is not { } open) return;
        surpPoolsChapter = open.thisChapter;
        fill(theseeLowSections, eMainPerso.thesee, eSurpriseEventPriority.LOW);
        fill(theseeMediumSections, eMainPerso.thesee, eSurpriseEventPriority.MEDIUM);
        fill(theseeHighSections, eMainPerso.thesee, eSurpriseEventPriority.HIGH);
        fill(asterionLowSections, eMainPerso.asterion, eSurpriseEventPriority.LOW);
        fill(asterionMediumSections, eMainPerso.asterion, eSurpriseEventPriority.MEDIUM);
        fill(asterionHighSections, eMainPerso.asterion, eSurpriseEventPriority.HIGH);
        var token = IsSurpPoolCheckingRunning || poolsCheckerCts is null ? TaskUtil.RefreshToken(ref poolsCheckerCts) : poolsCheckerCts.Token;
        IsSurpPoolCheckingRunning = true;
        surpPoolChecker(token).Forget(this);
    }

    private void fill(List<DbDialogAnnexeSection> list, eMainPerso perso, eSurpriseEventPriority priority)
    {
        list.Clear();
        list.AddRange(getAvailableSectionsByPool(perso, priority));
    }

    /// <summary>The sections of the character's pool in the current chapter that were not played yet.</summary>
    /// <exception cref="ArgumentOutOfRangeException">For a priority other than LOW, MEDIUM, HIGH ("poolPriority").</exception>
    public List<DbDialogAnnexeSection> getAvailableSectionsByPool(eMainPerso perso, eSurpriseEventPriority poolPriority)
    {
        var played = KstSaveManager.getSaveState()?.getSurps(perso) ?? [];
        var chapter = atlas().getChapter(perso, KstQueries.getCurrentChapter());
        if (chapter is null)
        {
            Debug.LogWarning(getStamp() + " No " + perso + " chapter " + KstQueries.getCurrentChapter() + " in the dialog database: no surprise", this);
            return [];
        }
        var pool = poolPriority switch
        {
            eSurpriseEventPriority.HIGH => chapter.surpriseEventPoolHigh,
            eSurpriseEventPriority.MEDIUM => chapter.surpriseEventPoolMedium,
            eSurpriseEventPriority.LOW => chapter.surpriseEventPoolLow,
            _ => throw new ArgumentOutOfRangeException(nameof(poolPriority), poolPriority, null),
        };
        var sections = new List<DbDialogAnnexeSection>(pool.surpSections.Count);
        foreach (var section in pool.surpSections)
        {
            if (section is null)
            {
                Debug.LogWarning(getStamp() + " Empty section, please check that there is not a null instance in surp pool lists", this);
                continue;
            }
            if (!played.Contains(section.uid)) sections.Add(section);
        }
        return sections;
    }

    private async Task surpPoolChecker(CancellationToken token)
    {
        resetSurpTimerMax();
        while (IsSurpPoolCheckingRunning)
        {
            if (isSurpHeld())
            {
                surpTimer = 0f;
                await FrameTasks.NextFrame(token);
                continue;
            }
            if (isSurpPaused())
            {
                // Taken off once per pause, not per frame.
                surpTimer = MathF.Max(0f, surpTimer - SurpPauseTakeOff);
                await FrameTasks.WaitWhile(isSurpPaused, token);
                continue;
            }
            surpTimer += GameTime.deltaTime;
            if (surpTimer >= currentTimerMax)
            {
                var section = solveSurpSectionFromPools(out var found);
                if (found)
                {
                    if (section!.stopAvatar && hasAvatarControl) avatarControl!.stopAvatar();
                    launchSurpriseDialog(section.sectionIndex);
                    surpTimer = 0f;
                    currentTimerMax *= settings.surpPoolsTimerMultiplier;
                }
                else surpTimer = 0f;
            }
            await FrameTasks.NextFrame(token);
        }
    }

    /// <summary>The intro, the title or the light test is up: a chapter loaded behind them starts no surprise.</summary>
    public static bool isSurpHeldByTitle()
    {
        if (PreloadController.isPreloadSceneLoaded) return true;
        if (KstQueries.getMenuController() is not { } menu) return false;
        return menu.startingHomePanel is { IsVisible: true } || menu.lightPanel is { IsDuringCalibrationFlow: true } or { IsCalibrating: true };
    }

    /// <summary>A flash's picture and the moon it moves are on screen: a surprise launched meanwhile would cut the
    /// picture's way out and leave the flash, and the map, locked.</summary>
    public static bool isSurpHeldByFlash() => FlashAction.IsFlashAnimationRunning;

    /// <summary>The end screen of an ending is up, its credits then its achievements: a surprise launched meanwhile would
    /// play under it and still run behind the title the player goes back to.</summary>
    public static bool isSurpHeldByEndScreen() => ChapterController.IsDuringEndCredits;

    private bool isSurpHeld() =>
        isSurpHeldByTitle() || isSurpHeldByFlash() || isSurpHeldByEndScreen() || !ChapterController.isChapterOpened || ChapterController.currentChapter is not { } chapter || chapter.thisChapter != surpPoolsChapter
        || chapter.isDialogActive()
        || (hasSwapControl && swapControl!.isSwapping())
        || (KstSaveManager.getSaveState()?.isBadCons() ?? false)
        || (hasAvatarControl && avatarControl!.isCristalTrailActive);

    private bool isSurpPaused() => (hasMenuControl && menuControl!.IsMenuVisible) || (hasClepControl && clepControl!.IsDisplayScreenVisible);

    /// <summary>A playable section of the playing character's pools, HIGH first; it leaves its pool and is recorded as played.</summary>
    public DbDialogAnnexeSection? solveSurpSectionFromPools(out bool found)
    {
        var thesee = KstQueries.getCurrentPerso() == eMainPerso.thesee;
        List<DbDialogAnnexeSection>[] pools = thesee
            ? [theseeHighSections, theseeMediumSections, theseeLowSections]
            : [asterionHighSections, asterionMediumSections, asterionLowSections];
        foreach (var pool in pools)
        {
            var playable = pool.FindAll(s => s.lines.Length > 0 && KstQueries.solveCondition(s.lines[0].dialogCondition));
            if (playable.Count == 0) continue;
            var section = pickRandomSection(playable);
            if (!pool.Remove(section)) Debug.LogErrorFormat("{0} Couldn't remove {1} from surp pool?", getStamp(), section);
            KstSaveManager.getSaveState()?.addSurp(KstQueries.getCurrentMainPerso(), section.uid);
            found = true;
            return section;
        }
        found = false;
        return null;
    }

    public DbDialogAnnexeSection pickRandomSection(List<DbDialogAnnexeSection> sections) => sections[random.Next(sections.Count)];
}
