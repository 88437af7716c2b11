using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Map;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Dialog;

/// <summary>
/// Plays one flash: the vision that befalls the character who is not playing when a consequence is drawn for them.
/// The consequence system creates it with a timer trigger and lets it load its flash media at once; when the trigger
/// fires it plays the consequence flash dialog with the large moon animation, then, a limited number of times per
/// character, a generic flash dialog of the playing character, and removes itself.
/// </summary>
public class FlashAction : SurpriseEventAction
{
    public const string FlashAddressablePrefix = "Flashes/";

    /// <summary>Longest wait for the flash media to load, and for the flash to be fully shown, before going on without.</summary>
    public const float FlashWaitTimeout = 15f;

    // The flashes created and not finished: the locks are theirs.
    private static readonly HashSet<FlashAction> unfinishedFlashes = [];

    /// <summary>A flash is coming or running.</summary>
    public static bool isFlashLocker;

    /// <summary>A flash is scheduled and has not started yet.</summary>
    public static bool isFlashIncoming;

    /// <summary>The flash image and moon animation run.</summary>
    public static bool IsFlashAnimationRunning { get; set; }

    public UTBaseConsequence? Consequence { get; set; }
    private bool isFlashSequenceDone;
    public bool isFlashMediaLoaded;
    public bool isFlashMediaLoading;
    private bool isFlashMediaLoadOver;
    public AvatarController? avatarControl;
    public DialogController? dialControl;
    public ClepsydreController? clepControl;
    public UTController? utControl;
    public string flashMediaLabel = "";
    private AssetHandle flashMediaHandle;
    private readonly KstAddressables.Ref<bool> loadedRef = new(false);
    private readonly KstAddressables.Ref<bool> loadingRef = new(false);

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        isFlashLocker = false;
        isFlashIncoming = false;
        IsFlashAnimationRunning = false;
        unfinishedFlashes.Clear();
    }

    /// <summary>The whole sequence has ended; writing it sets the flash lock to its opposite.</summary>
    public bool IsFlashSequenceDone
    {
        get => isFlashSequenceDone;
        set
        {
            isFlashSequenceDone = value;
            isFlashLocker = !value;
            if (value) unfinishedFlashes.Remove(this);
            if (!value || !KstQueries.hasMenuController()) return;
            var dialog = KstQueries.getDialogController();
            if (dialog is null || !dialog.ActiveDialog) KstQueries.getMenuController()?.showCristalBtn(false);
        }
    }

    protected override void Awake()
    {
        unfinishedFlashes.Add(this);
        base.Awake();
    }

    public override void init()
    {
        base.init();
        avatarControl = KstQueries.getAvatarController();
        dialControl = KstQueries.getDialogController();
        clepControl = KstQueries.getClepsydreController();
        utControl = KstQueries.getUTController();
    }

    public override void initLate()
    {
        base.initLate();
        isLocal = true;
    }

    protected override void subscribe() => DialogView.OnFlashAnimEnded += onFlashAnimEnded;

    protected override void unsubscribe() => DialogView.OnFlashAnimEnded -= onFlashAnimEnded;

    /// <summary>A flash destroyed before its sequence ended gives back the locks it held, unless another flash is still to come.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!unfinishedFlashes.Remove(this) || unfinishedFlashes.Count > 0) return;
        isFlashLocker = false;
        isFlashIncoming = false;
        IsFlashAnimationRunning = false;
    }

    /// <summary>Loads the media named by the first line of the consequence's first flash section into the open chapter's media catalogue.</summary>
    public void loadMedia()
    {
        var first = Consequence?.getFlashSections() is { Count: > 0 } sections ? sections[0] : null;
        if (first is null || first.lines.Length == 0)
        {
            // Without a flash line the flash cannot name its media.
            Debug.LogError(getStamp() + " The consequence has no flash line: no flash media to load", this);
            return;
        }
        flashMediaLabel = FlashAddressablePrefix + first.lines[0].asset;
        var atlas = ChapterController.currentChapter?.dialogMediaChapterAtlas;
        if (atlas is null)
        {
            Debug.LogError(getStamp() + " No open chapter media catalogue: cannot load " + flashMediaLabel, this);
            return;
        }
        loadFlashMedia(atlas).Forget(this);
    }

    private async Task loadFlashMedia(DialogMediaChapterAtlas atlas)
    {
        var handle = await KstAddressables.loadAsyncMediaAsset<object>(flashMediaLabel, flashMediaLabel + " flash media", loadedRef, loadingRef, atlas, DestroyCancellationToken);
        isFlashMediaLoaded = loadedRef.Value;
        isFlashMediaLoading = loadingRef.Value;
        isFlashMediaLoadOver = true;
        if (handle.IsValid) flashMediaHandle = handle;
    }

    public static DbDialogAnnexeSection? pickRandomFlashDialog(UTBaseConsequence? cons)
    {
        var sections = cons?.getFlashSections();
        if (sections is null || sections.Count == 0) return null;
        return sections[randomSource.Next(sections.Count)];
    }

    public void startMoonAnimation()
    {
        if (KstQueries.hasClepsydreController()) KstQueries.getClepsydreController()?.updateMinoLevels(true, true, null);
        UTBaseConsequence.isPendingMinoDamageFeedback = false;
    }

    public void onFlashAnimEnded()
    {
        DialogView.OnFlashAnimEnded -= onFlashAnimEnded;
        unloadFlashMedia();
    }

    public void unloadFlashMedia()
    {
        KstAddressables.unloadMediaAsset(flashMediaLabel, isFlashMediaLoaded, flashMediaHandle);
        isFlashMediaLoaded = false;
    }

    public override void doAction()
    {
        isFlashIncoming = false;
        IsFlashSequenceDone = false;
        if (avatarControl is not null) avatarControl.stopAvatar();
        StartRoutine(flashSequence());
        waitThenDoAction(() => IsFlashSequenceDone, () => destroyOnNextFrame(SurpriseEventObject.eSurpriseEventDestroyScope.localIncludingGates));
    }

    private static bool isDialogActive => KstQueries.getDialogController() is { ActiveDialog: true };

    private IEnumerator flashSequence()
    {
        IsFlashAnimationRunning = true;
        var section = pickRandomFlashDialog(Consequence);
        if (section is null) Debug.LogError(getStamp() + " Cannot pick a random flash dialog?", this);
        else StartRoutine(consequenceFlashDialog(section));

        if (KstQueries.hasClepsydreController() && KstQueries.getClepsydreController() is { } clepsydre)
        {
            var media = dialControl?.dialView?.DialogMediaContainer;
            yield return waitUntilOrTimeout(() => media is null || media.IsFlashFullyVisible, " The flash was not fully shown after {0} s: the moon animation goes on");
            if (KstSaveManager.getSaveState() is { } save) save.saveData.isMiniMoonBtnUnlocked = true;
            clepsydre.showMiniMoon();
            startMoonAnimation();
            yield return new WaitWhile(() => clepsydre.IsAnimating);
            yield return new WaitWhile(() => media is not null && media.IsFlashVisible);
        }
        IsFlashAnimationRunning = false;

        var perso = KstQueries.getCurrentPerso();
        var saveData = KstSaveManager.getSaveState()?.saveData;
        var seen = saveData is null ? 0 : perso == eMainPerso.thesee ? saveData.genericFlashDialogTheseeCount : saveData.genericFlashDialogAsterionCount;
        var limit = utControl?.settings.flashesNbForGenericDialogAfter ?? new UTMainSettings().flashesNbForGenericDialogAfter;
        if (seen < limit) StartRoutine(postFlashSection(perso, limit));
        else IsFlashSequenceDone = true;
    }

    /// <summary>The ppf digit of a section uid; -1 when the uid holds no "ppf".</summary>
    public static int getPpfIndex(string uid)
    {
        if (!uid.Contains("ppf", StringComparison.Ordinal)) return -1;
        var match = KstRegExp.PpfIdxRegExp.Match(uid);
        return match.Success ? int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : -1;
    }

    private IEnumerator consequenceFlashDialog(DbDialogAnnexeSection section)
    {
        var ppIndex = getPpfIndex(section.uid);
        yield return waitUntilOrTimeout(() => isFlashMediaLoaded || isFlashMediaLoadOver, " The flash media did not load within {0} s: the flash dialog plays without it");
        if (!isFlashMediaLoaded && isFlashMediaLoadOver) Debug.LogError(getStamp() + " The flash media " + flashMediaLabel + " did not load: the flash dialog plays without it", this);
        var media = dialControl?.dialView?.DialogMediaContainer;
        yield return new WaitWhile(() => media is { isFadingOut: true });
        yield return new WaitWhile(() => isDialogActive);
        dialControl?.launchConsFlashDialog(section.dialogType, section.sectionIndex, ppIndex);
        yield return new WaitWhile(() => isDialogActive);
    }

    /// <summary>Waits, testing once per frame, until <paramref name="predicate"/> holds or <see cref="FlashWaitTimeout"/> seconds
    /// have passed; then logs <paramref name="timeoutMessage"/> (with the timeout in place of {0}) after the stamp.</summary>
    private IEnumerator waitUntilOrTimeout(Func<bool> predicate, string timeoutMessage)
    {
        var waited = 0f;
        while (!predicate())
        {
            if (waited >= FlashWaitTimeout)
            {
                Debug.LogError(getStamp() + string.Format(System.Globalization.CultureInfo.InvariantCulture, timeoutMessage, FlashWaitTimeout), this);
                yield break;
            }
            waited += FrameTime.UnscaledDeltaTime;
            yield return null;
        }
    }

    private IEnumerator postFlashSection(eMainPerso perso, int limit)
    {
        var save = KstSaveManager.getSaveState();
        var pool = KstQueries.getInterChapterData()?.getGenericFlashSections(perso) ?? [];
        var left = pool.Where(s => save is null || !save.saveData.flashDialogSeenIds.Contains(s.uid)).ToList();
        if (left.Count == 0)
        {
            Debug.LogErrorFormat(this, "No generic flash sections left, but {0} max to show", limit);
            IsFlashSequenceDone = true;
            yield break;
        }
        var section = left[randomSource.Next(left.Count)];
        if (save is not null)
        {
            save.saveData.flashDialogSeenIds.Add(section.uid);
            if (perso == eMainPerso.thesee) save.saveData.genericFlashDialogTheseeCount++;
            else save.saveData.genericFlashDialogAsterionCount++;
        }
        dialControl?.launchFlashDialog(section.sectionIndex);
        var chapter0Thesee = KstQueries.isChapter0Loaded() && perso == eMainPerso.thesee;
        if (!chapter0Thesee)
        {
            var vignetting = KstQueries.getVignettingController();
            vignetting?.stopVignetting(true);
            yield return new WaitWhile(() => isDialogActive);
            IsFlashSequenceDone = true;
            vignetting?.startVignetting();
        }
        else
        {
            yield return new WaitUntil(() => dialControl?.dialView is { IsWaitingForUserInput: true });
            IsFlashSequenceDone = true;
        }
    }
}
