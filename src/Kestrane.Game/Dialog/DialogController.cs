using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Dialog;

/// <summary>
/// The dialog engine, one per game, registered in the registry when built. Launches dialogs by point, kind or full uid,
/// moves its cursor (<see cref="lineHead"/>) line by line testing each line's condition against the saved game, runs the
/// line's own events (input waits, volatile markers, sound orders, the chapter-0 tutorial locks) and hands the line to
/// the bubble stack. Taps, choices and ends are in DialogController.Flow.cs, the resume from the saved game in
/// DialogController.Resume.cs and the surprise timer in DialogController.Surprise.cs.
/// </summary>
public partial class DialogController : DialogObject
{
    public const string DialogNoiseLabel = "bruit";
    public const string DialogMapLabel = "map";
    public const int debugMaxSafeCounts = 300;
    public const int MinTransfoLevel = 0;
    public const int MaxTransfoLevel = 5;
    public const float surpTimerInf = 999f;

    private const float WasActiveDialogDuration = 1.5f;
    private const string FirstLineOfFirstSectionSuffix = "_1_0";

    /// <summary>Set by the media container once it has handled the animation after the crystal game of the current ppo.</summary>
    public static bool isPostCrystalNextAnimProcessed;

    /// <summary>The draws of random sections; tests replace it.</summary>
    internal static Random random = Random.Shared;

    public DialogUserInputsDictionary dialogUserInputsDictionary = new();
    public DialogMainSettings settings = new();
    public DialogView? dialView;

    /// <summary>The cursor of the running dialog; null between dialogs.</summary>
    public DialogLineHead? lineHead;

    private bool activeDialog;

    /// <summary>Item labels gathered during the running dialog; tested by line conditions.</summary>
    public readonly List<string> currentDialogItems = [];

    /// <summary>A copy of <see cref="currentDialogItems"/>, kept after the dialog ends.</summary>
    public readonly List<string> lastDialogItems = [];

    public bool dialogSkipLock;
    public bool isFastSkipping;
    public bool stopFastSkipping;
    private bool isOnChapterEndTransition;
    private bool isOnGameEndTransition;
    public DebugGenericLayer? debugCanvas;
    public bool isPrDialogLock;

    // Cancels the waits that belong to the running dialog (its sound orders) when it ends or the controller goes.
    private CancellationTokenSource? runningDialogCts;

    public DialogUserInputsDictionary UserInputsDictionary => dialogUserInputsDictionary;

    public DialogMainSettings Settings => settings;

    public DialogView? DialView => dialView;

    public DebugGenericLayer? DebugCanvas => debugCanvas;

    public List<string> LastDialogItems => lastDialogItems;

    /// <summary>True from the end of a dialog for 1.5 s.</summary>
    public bool WasActiveDialog { get; set; }

    /// <summary>Unset at the start of a dialog; true while the line shown is the playing character's first; false afterwards.</summary>
    public bool? IsFirstCurrentPersoLineOfDialog { get; set; }

    /// <summary>Uid of the running dialog's first line spoken by the playing character.</summary>
    public string FirstCurrentPersoLineOfDialog { get; set; } = "";

    /// <summary>While true, taps are refused and the next step waits for the moon gauge.</summary>
    public bool IsWaitingForClepsydreAnimationEnd { get; set; }

    /// <summary>A saved dialog is being replayed.</summary>
    public bool IsResumingDialog { get; set; }

    /// <summary>The running dialog is a consequence flash.</summary>
    public bool IsFlashDialog { get; set; }

    /// <summary>The running dialog is a later-visit timeline section.</summary>
    public bool IsTimelineDialog { get; set; }

    /// <summary>The saved flag of the current ppo's crystal game; every write also clears <see cref="isPostCrystalNextAnimProcessed"/>.</summary>
    public static bool IsPpoCristalDone
    {
        get => KstSaveManager.getSaveState()?.saveData.isCristalOfCurPpoDone ?? false;
        set
        {
            if (KstSaveManager.getSaveState() is { } state) state.saveData.isCristalOfCurPpoDone = value;
            isPostCrystalNextAnimProcessed = false;
        }
    }

    /// <summary>A dialog runs. Starting marks the crystal of the ppo not done and greys the crystal button; ending resets
    /// the per-dialog flags and the surprise timer, shows the crystal button again and holds <see cref="WasActiveDialog"/> for 1.5 s.</summary>
    public bool ActiveDialog
    {
        get => activeDialog;
        set
        {
            activeDialog = value;
            if (value)
            {
                IsPpoCristalDone = false;
                if (hasMenuControl) menuControl!.disableCristalBtn();
                return;
            }
            IsFirstCurrentPersoLineOfDialog = null;
            IsFlashDialog = false;
            IsTimelineDialog = false;
            IsPpoCristalDone = false;
            surpTimer = 0f;
            if (hasVignControl && vignControl!.transfoLock && lineHead?.dialogType is eDialogType.transfo or eDialogType.transfo_reverse)
                vignControl.transfoLock = false;
            if (hasMenuControl && !FlashAction.isFlashLocker && !(KstSaveManager.getSaveState()?.isBadCons(KstQueries.getCurrentPerso()) ?? false))
                menuControl!.showCristalBtn(false);
            WasActiveDialog = true;
            waitXSecondsThenDoAction(WasActiveDialogDuration, () => WasActiveDialog = false);
        }
    }

    /// <summary>The choice bubbles are displayed.</summary>
    public bool ActiveChoices => dialogView?.ChoiceBubblesManager is { IsChoicesStackDisplayed: true };

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain()
    {
        isPostCrystalNextAnimProcessed = false;
        random = Random.Shared;
    }

    public override void build()
    {
        base.build();
        KstQueries.setDialogController(this);
    }

    public override void setupEarly()
    {
        base.setupEarly();
        if (dialView is null) Debug.LogWarning(getStamp() + " No dialog view: lines and choices are not shown", this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        KstSaveManager.OnSaveChanged += onSaveChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        KstSaveManager.OnSaveChanged -= onSaveChanged;
    }

    public override void destroy()
    {
        base.destroy();
        poolsCheckerCts?.Cancel();
        runningDialogCts?.Cancel();
    }

    // --- Queries ---------------------------------------------------------------------------------------------------

    /// <summary>A ppo dialog (index above 0) runs or is coming at the current map point, or the running dialog is a ppo dialog.</summary>
    public bool isDuringPpo()
    {
        if (ChapterController.isChapterOpened && ChapterController.currentChapter is { } chapter && chapter.isDialogActive()
            && chapter.currentMapPassagePoint is { IsPpo: true, ppIndex: > 0 } && !chapter.isDialogIncomingBackOrDestr)
            return true;
        return activeDialog && lineHead?.dialogType == eDialogType.ppo;
    }

    public bool isDuringPpoZero()
    {
        if (!isDuringPpo()) return false;
        if (!ChapterController.isChapterOpened || ChapterController.currentChapter is not { } chapter) return lineHead?.dialogTypeIdx == 0;
        if (chapter.isDialogActive() && chapter.currentMapPassagePoint is { IsPpo0: true }) return true;
        return lineHead is { dialogTypeIdx: 0 };
    }

    public bool isDuringFlash() =>
        activeDialog && lineHead?.dialogType is eDialogType.cons_flash_deadend or eDialogType.cons_flash_pp or eDialogType.cons_flash_bad;

    // --- Launch operations -----------------------------------------------------------------------------------------

    /// <summary>A passage point's dialog, after <paramref name="delay"/> seconds.</summary>
    public void onPpDialogRequest(string dialogId, float delay) => launchDialogByFullUid(dialogId, delay);

    /// <summary>A reaction point's dialog; taps are ignored for <c>settings.prDialogDelay</c> seconds.</summary>
    public void onPrDialogRequest(string dialogId)
    {
        isPrDialogLock = true;
        waitXSecondsThenDoAction(settings.prDialogDelay, () => isPrDialogLock = false);
        launchDialogByFullUid(dialogId, 0f);
    }

    /// <summary>Ends a running dialog at once, then launches the dialog of the full uid.</summary>
    public void launchDialogByUid(string uid)
    {
        if (dialogView?.DialogBubblesManager is { IsDialogStackDisplayed: true } || ActiveChoices)
            Debug.LogWarning(getStamp() + " dialogView was displaying a dialog before shutting down (launchDialogByUid)", this);
        if (activeDialog) endDialog(true);
        launchDialogByFullUid(uid, 0f);
    }

    public void launchDialogByFullUid(string uid, float delay)
    {
        if (!tryReadDialogUid(uid, out var perso, out var chapter, out var type, out var typeIdx, out var section)) return;
        launchComplexeDialog(perso, chapter, type, typeIdx, section, delay);
    }

    /// <summary>Ends a running dialog at once, then launches the section.</summary>
    public void launchByEnums(eMainPerso perso, eChapter chapter, eDialogType type, int typeIdx, int startSectionIdx)
    {
        if (activeDialog) endDialog(true);
        launchComplexeDialog(perso, chapter, type, typeIdx, startSectionIdx, 0f);
    }

    public void launchComplexeDialog(eMainPerso perso, eChapter chapter, eDialogType type, int typeIdx, int startSectionIdx, float delay)
    {
        if (!ChapterController.isChapterOpened || ChapterController.currentChapter is not { } open)
        {
            Debug.LogError(getStamp() + " Launching dialog, no chapter controller in scene, need one", this);
            return;
        }
        // Only a specific dialog may belong to another chapter.
        if (type != eDialogType.specific && chapter != open.thisChapter)
        {
            Debug.LogError("Can't ask for another chapter dialog until you switched scene…", this);
            return;
        }
        lineHead ??= new DialogLineHead();
        lineHead.dialogPerso = perso;
        lineHead.dialogChapter = chapter;
        lineHead.dialogType = type;
        lineHead.dialogTypeIdx = typeIdx;
        launchDialog(startSectionIdx, delay);
    }

    /// <summary>An annexe section of the open chapter: <paramref name="sectionId"/> -1 draws one, <paramref name="ppIndex"/> -1 is none.</summary>
    public void launchAnnexeDialog(eDialogType dialogType, int sectionId, int ppIndex)
    {
        if (KstSaveManager.getSaveState() is { } state && isPostTutoSwitchNoticeDue(state.saveData, dialogType))
        {
            if (hasVignControl) vignControl!.setTutorialLock();
            launchSpecificPostTutoSwitchNoticeDialog();
            waitThenDoAction(() => !activeDialog, () =>
            {
                if (KstSaveManager.getSaveState() is { } after)
                {
                    after.saveData.isPostTutoSwitchNoticePending = false;
                    after.saveData.isPostTutoSwitchNoticeSeen = true;
                }
                if (hasVignControl) vignControl!.releaseTutorialLock();
                launchAnnexeDialog(dialogType, sectionId, ppIndex);
            });
            return;
        }
        if (dialogType.isPp())
        {
            Debug.LogErrorFormat(this, "{0} Invalid type for Annexe Dialog ({1})", getStamp(), dialogType);
            return;
        }
        if (!ChapterController.isChapterOpened || ChapterController.currentChapter is not { } open)
        {
            Debug.LogErrorFormat("{0} Launching '{1}' dialog, no chapter controller in scene, need one", getStamp(), dialogType);
            return;
        }
        var kind = dialogType.ToString();
        var isConsequence = kind.StartsWith("cons_", StringComparison.Ordinal);
        var perso = kind.StartsWith("cons_flash_", StringComparison.Ordinal) ? KstQueries.getOtherMainPerso() : open.thisPerso;
        var chapter = open.thisChapter;
        var count = atlas().getChapter(perso, chapter)?.getSectionsFiltered(dialogType, isConsequence ? ppIndex : 0)?.Length ?? 0;
        if (count == 0)
        {
            Debug.LogWarning(getStamp() + (isConsequence ? " No section for pp consequence annexe, not implemented?" : " No section for annexe, not implemented?"), this);
            return;
        }
        var startSection = sectionId == -1 ? random.Next(1, count + 1) : sectionId;
        launchByEnums(perso, chapter, dialogType, ppIndex == -1 ? 1 : ppIndex, startSection);
    }

    // The notice after the tutorial comes before the first long consequence dialog that is not a bad consequence's.
    private static bool isPostTutoSwitchNoticeDue(KstSaveState.KstSaveData data, eDialogType dialogType) =>
        data.isPostTutoSwitchNoticePending && !data.isTheseeBadCons && !data.isAsterionBadCons
        && dialogType is eDialogType.cons_long_none or eDialogType.cons_long_deadend or eDialogType.cons_long_pp;

    public void launchStillDialog() => launchAnnexeDialog(eDialogType.still, -1, -1);

    public void launchDestrDialog(int sectionIndex) => launchAnnexeDialog(eDialogType.destr, sectionIndex, -1);

    public void launchBackDialog(int sectionIndex) => launchAnnexeDialog(eDialogType.back, sectionIndex, -1);

    public void launchSurpriseDialog(int sectionIndex) => launchAnnexeDialog(eDialogType.surp, sectionIndex, -1);

    public void launchConsLongDialog(eDialogType type, int sectionId, int ppIndex)
    {
        if (type is not (eDialogType.cons_long_none or eDialogType.cons_long_deadend or eDialogType.cons_long_pp or eDialogType.cons_long_bad))
        {
            Debug.LogError(getStamp() + " Bad type for cons long dialog", this);
            return;
        }
        launchAnnexeDialog(type, sectionId, ppIndex);
    }

    public void launchConsFlashDialog(eDialogType type, int sectionId, int ppIndex)
    {
        if (type is not (eDialogType.cons_flash_deadend or eDialogType.cons_flash_pp or eDialogType.cons_flash_bad))
        {
            Debug.LogError(getStamp() + " Bad type for cons flash dialog", this);
            return;
        }
        IsFlashDialog = true;
        launchAnnexeDialog(type, sectionId, ppIndex);
    }

    public void launchFlashDialog(int sectionId) => launchAnnexeDialog(eDialogType.flash, sectionId, -1);

    public void launchConsBadReturnDialog() => launchAnnexeDialog(eDialogType.cons_bad_return, 1, -1);

    public void launchTransfoDialog()
    {
        if (hasVignControl) vignControl!.transfoLock = true;
        launchAnnexeDialog(eDialogType.transfo, 1, -1);
    }

    public void launchTransfoReverseDialog()
    {
        if (hasVignControl) vignControl!.transfoLock = true;
        launchAnnexeDialog(eDialogType.transfo_reverse, 1, -1);
    }

    public void launchQuitDialog(int sectionId) => launchAnnexeDialog(eDialogType.quit, sectionId, -1);

    public void launchSpecificDialog(int sectionId) => launchAnnexeDialog(eDialogType.specific, sectionId, -1);

    /// <summary>The notice shown once after the tutorial: Thesee's chapter-1 specific section 1.</summary>
    public void launchSpecificPostTutoSwitchNoticeDialog() => launchByEnums(eMainPerso.thesee, eChapter.un, eDialogType.specific, 1, 1);

    public void addItemToCurrentDialog(string item)
    {
        currentDialogItems.Add(item);
        copyCurrentItemsToLast();
    }

    private void copyCurrentItemsToLast()
    {
        lastDialogItems.Clear();
        lastDialogItems.AddRange(currentDialogItems);
    }

    // --- Start and line loop ---------------------------------------------------------------------------------------

    private void launchDialog(int startSectionIdx, float delay)
    {
        ActiveDialog = true;
        lineHead!.dialogSectionIdx = startSectionIdx;
        if (lineHead.dialogType.isPp() && hasSndControl)
        {
            sndControl!.getSoundMap()?.callSnapshot(SndActMap.MapSnapshotStates.DIALOG);
            sndControl.sndGlobalSfx?.playDialogVisible();
            sndControl.openPpSoundSet(lineHead.pointUid());
        }
        else if (lineHead.dialogType == eDialogType.destr && hasSndControl) sndControl!.openDestroyedPpSoundSet();
        if (hasVignControl) vignControl!.solveVignetteColor();
        if (delay <= 0f) callSectionLine(startSectionIdx, 0);
        else waitThenCallSectionLine(startSectionIdx, 0, delay, DestroyCancellationToken).Forget(this);
    }

    // A light swap during the delay cancels the start for good.
    private async Task waitThenCallSectionLine(int sectionIdx, int lineIdx, float delay, CancellationToken token)
    {
        var elapsed = 0f;
        while (elapsed < delay)
        {
            if (hasSwapControl && swapControl!.isSwapping()) return;
            elapsed += GameTime.deltaTime;
            await FrameTasks.NextFrame(token);
        }
        // The dialog ended meanwhile: nothing to start.
        if (lineHead is null) return;
        callSectionLine(sectionIdx, lineIdx);
    }

    /// <summary>Moves the cursor to the line, skipping lines and sections whose condition fails, and shows it.</summary>
    public void callSectionLine(int targetSectionIdx, int targetLineIdx)
    {
        var head = lineHead;
        if (head is null)
        {
            Debug.LogError(getStamp() + " No running dialog to show a line of", this);
            return;
        }
        var moved = false;
        DbDialogLine line;
        while (true)
        {
            head.dialogSectionIdx = targetSectionIdx;
            head.dialogLineIdx = targetLineIdx;
            head.dialogChoice = null;
            if (!head.hasLine())
            {
                if (head.getSection() is { choices.Length: > 0 } withChoices)
                {
                    displayChoices(withChoices.choices);
                    return;
                }
                if (moved)
                {
                    Debug.LogWarning(getStamp() + " No next line to jump to, ending dialog here.", this);
                    handleEndDialog();
                    return;
                }
                // Nothing to show: the dialog ends rather than wait on a line that is not there.
                Debug.LogError("No line given ↓↓↓\n" + head, this);
                handleEndDialog();
                return;
            }
            line = head.getLine()!;
            if (isPostTutoSwitchNotice(head)) break;
            var condition = line.dialogCondition?.Trim();
            if (string.IsNullOrEmpty(condition)) break;

            var candidates = candidateSections(head);
            var position = candidates is null ? -1 : Array.FindIndex(candidates, s => s.sectionIndex == targetSectionIdx);
            if (position < 0)
            {
                Debug.LogErrorFormat(this, "Can't find section {0} in atlas", targetSectionIdx);
                handleEndDialog();
                return;
            }
            var isSectionCondition = condition.StartsWith('#');
            if (isSectionCondition) condition = condition[1..];
            if (KstQueries.solveCondition(condition, conditionItems(), false)) break;

            moved = true;
            if (!isSectionCondition)
            {
                targetLineIdx++;
                continue;
            }
            if (position + 1 < candidates!.Length)
            {
                targetSectionIdx = candidates[position + 1].sectionIndex;
                continue;
            }
            Debug.LogWarning(getStamp() + " No more section to jump to within conditional section?", this);
            handleEndDialog();
            return;
        }
        showLine(head, line);
    }

    private void showLine(DialogLineHead head, DbDialogLine line)
    {
        if (KstQueries.getCurrentChapter() == eChapter.zero) checkForTutorialLocks(head, line);

        var playing = KstEnums.mainPersoToPerso(KstQueries.getCurrentPerso());
        if (IsFirstCurrentPersoLineOfDialog is null)
        {
            if (line.character == playing)
            {
                IsFirstCurrentPersoLineOfDialog = true;
                FirstCurrentPersoLineOfDialog = line.uid;
            }
        }
        else if (IsFirstCurrentPersoLineOfDialog == true) IsFirstCurrentPersoLineOfDialog = false;

        // System lines are not saved, except the first line of section 1.
        if (head.dialogType.isPp() && KstSaveManager.getSaveState() is { } state
            && !(line.character == ePerso.system && !line.uid.EndsWith(FirstLineOfFirstSectionSuffix, StringComparison.Ordinal)))
        {
            state.addLastDialogLine(new KstDialogLine(headPoint(head), head.dialogSectionIdx, head.dialogLineIdx));
            state.saveData.isIncomingDialog = false;
        }

        checkForUserInput(line);
        checkForSaveVolatile(line);
        // A line without sound orders has nothing to wait for.
        if (hasSndControl && !string.IsNullOrWhiteSpace(line.snd))
            waitThenDoAction(() => sndControl!.isCurrentSndPp, () => checkForSndOrder(line), runningDialogToken());
        dialogView?.DialogBubblesManager?.displayNewDialogBubble(line);
        if (head.dialogLineIdx == 0) Kestrane.Platform.Logging.Log.Info(getStamp() + " Section " + head.getSection()?.uid + " shown", this);
    }

    private void checkForTutorialLocks(DialogLineHead head, DbDialogLine line)
    {
        if (line.hasEventOfType(eDialogEventType.tutorialVignettingLocked))
        {
            if (hasVignControl) vignControl!.setTutorialLock();
            return;
        }
        if (!line.hasEventOfType(eDialogEventType.tutorialVignettingUnlocked)) return;
        waitThenDoAction(() => !activeDialog, () =>
        {
            if (hasVignControl) vignControl!.releaseTutorialLock();
        }, DestroyCancellationToken);
        // After Asterion's night tutorial the next scene entered starts with Thesee's return.
        if (head is { dialogPerso: eMainPerso.asterion, dialogChapter: eChapter.zero, dialogType: eDialogType.ppo, dialogTypeIdx: 0 })
            ChapterController.setupForDialog(atlas().getSection(eMainPerso.thesee, eChapter.zero, eDialogType.specific, 0, 1));
    }

    private static bool isPostTutoSwitchNotice(DialogLineHead head) =>
        head is { dialogType: eDialogType.specific, dialogChapter: eChapter.un, dialogPerso: eMainPerso.thesee, dialogSectionIdx: 1 };

    // The sections a section condition may move through, in order.
    private DbDialogSection[]? candidateSections(DialogLineHead head)
    {
        var db = atlas();
        switch (head.dialogType)
        {
            case eDialogType.cons_flash_deadend or eDialogType.cons_flash_pp or eDialogType.cons_flash_bad:
                return db.getChapter(KstQueries.getOtherPerso(), KstQueries.getCurrentChapter())?.getSectionsFiltered(head.dialogType, head.dialogTypeIdx);
            case eDialogType.ppf or eDialogType.ppo:
                return db.getPp(head.dialogChapter, head.dialogPerso, KstEnums.convertDialogTypeToPassagePointType(head.dialogType), head.dialogTypeIdx)?.sections;
            default:
                return db.getChapter(KstQueries.getCurrentPerso(), KstQueries.getCurrentChapter())?.getSectionsFiltered(head.dialogType, head.dialogTypeIdx);
        }
    }

    // The saved item labels, then the items of the running dialog.
    private List<string> conditionItems()
    {
        var items = new List<string>(KstSaveManager.getSaveState()?.getItemEventsLabels(true) ?? []);
        items.AddRange(currentDialogItems);
        return items;
    }

    /// <summary>Starts the input wait of a line's <c>waitForInput</c> event, if any.</summary>
    public void checkForUserInput(DbDialogLine line)
    {
        string? inputId = null;
        foreach (var evt in line.evts)
        {
            if (evt.type != eDialogEventType.waitForInput) continue;
            if (inputId is null) inputId = evt.value ?? "";
            else Debug.LogError("Shouldn't have more than one eDialogEventType.waitForInput evt", this);
        }
        if (inputId is null) return;
        var userInput = dialogUserInputsDictionary.find(inputId);
        if (userInput is null)
        {
            userInput = new DialogUserInputsDictionary.UserInput { id = inputId };
            userInput.deduceType();
        }
        if (userInput.type == eInputTypes.change_light) prepareDialogAfterLightChange(line);
        dialogView?.waitForUserInput(userInput, line);
        stopFastSkipping = true;
    }

    // The chapter scene entered after the light swap starts the line's destination.
    private void prepareDialogAfterLightChange(DbDialogLine line)
    {
        var destination = line.getDestination();
        if (destination is null)
        {
            Debug.LogError(getStamp() + " A change_light wait needs a dialog destination: " + line.uid, this);
            return;
        }
        if (!tryReadDialogUid(destination, out var perso, out var chapter, out var type, out var index, out var section)) return;
        ChapterController.setupForDialog(atlas().getSection(perso, chapter, type, index, section));
    }

    /// <summary>Applies a line's volatile markers, in order.</summary>
    public void checkForSaveVolatile(DbDialogLine line)
    {
        foreach (var evt in line.evts)
        {
            switch (evt.type)
            {
                case eDialogEventType.save_volatile_off:
                    KstSaveManager.manager.setVolatileState(false);
                    KstSaveManager.manager.save(true);
                    break;
                case eDialogEventType.save_volatile_on:
                    saveAvatarMapPosition();
                    KstSaveManager.manager.save(true);
                    KstSaveManager.manager.setVolatileState(true);
                    break;
            }
        }
    }

    private void saveAvatarMapPosition()
    {
        var mapLayer = ChapterController.currentChapter?.MapLayer;
        if (!hasAvatarControl || mapLayer is null || KstSaveManager.getSaveState() is not { } state)
        {
            Debug.LogWarning(getStamp() + " No avatar or map layer, the avatar's map position is not saved", this);
            return;
        }
        state.setLastMapLocalPos(mapLayer.Transform.InverseTransformPoint(avatarControl!.Transform.Position));
    }

    /// <summary>Runs a line's sound orders ("play=a&amp;playAmb=b&amp;stopAmb").</summary>
    public void checkForSndOrder(DbDialogLine line)
    {
        if (!hasSndControl || string.IsNullOrWhiteSpace(line.snd)) return;
        foreach (var item in line.snd.Split('&'))
        {
            var parts = item.Split('=');
            var order = parts[0];
            var clip = parts.Length > 1 ? parts[1] : "";
            if (!tryParseSoundOrder(order, out var soundOrder))
            {
                Debug.LogError("Unrecognized sound order: " + order, this);
                continue;
            }
            switch (soundOrder)
            {
                case eDialogSoundOrder.play: sndControl!.playPpSfx(clip); break;
                case eDialogSoundOrder.playAmb: sndControl!.playPpAmb(clip); break;
                case eDialogSoundOrder.stopAmb: sndControl!.stopPpAmb(clip); break;
                default: throw new ArgumentOutOfRangeException(nameof(soundOrder), soundOrder, null);
            }
        }
    }

    // Names only, matched exactly: a number is no order.
    private static bool tryParseSoundOrder(string text, out eDialogSoundOrder order)
    {
        foreach (var value in Enum.GetValues<eDialogSoundOrder>())
        {
            if (value.ToString() != text) continue;
            order = value;
            return true;
        }
        order = default;
        return false;
    }

    // --- Helpers -------------------------------------------------------------------------------------------------

    private CancellationToken runningDialogToken()
    {
        if (IsDestroyed) return new CancellationToken(true);
        runningDialogCts ??= new CancellationTokenSource();
        return runningDialogCts.Token;
    }

    // A full dialog uid's chapter, character, kind, point index and section (a uid without one gives section 1).
    private bool tryReadDialogUid(string uid, out eMainPerso perso, out eChapter chapter, out eDialogType type, out int typeIdx, out int section)
    {
        try
        {
            chapter = DbDialogUidHelper.extractChapterFromUid(uid);
            perso = DbDialogUidHelper.extractMainPersoFromUid(uid);
            type = DbDialogUidHelper.extractDialogTypeFromUid(uid);
            typeIdx = DbDialogUidHelper.extractPpOrPrIdxFromUid(uid);
            section = DbDialogUidHelper.extractSectionIdxFromUid(uid);
            if (section == -1) section = 1;
            return true;
        }
        catch (FormatException ex)
        {
            Debug.LogError(getStamp() + " Can't launch a dialog from the uid '" + uid + "': " + ex.Message, this);
            (perso, chapter, type, typeIdx, section) = (default, default, default, default, default);
            return false;
        }
    }

    // The saved point record of the head: a ppo for a ppo dialog, a ppf otherwise, in the open chapter.
    private static KstPassagePoint headPoint(DialogLineHead head) => new(
        head.dialogType == eDialogType.ppo ? KstPassagePoint.ePassagePointType.ppo : KstPassagePoint.ePassagePointType.ppf, head.dialogTypeIdx);

    private static DbDialogAtlas atlas() => KstQueries.getDialogAtlas()
        ?? throw new InvalidOperationException("The carried globals hold no dialog database; no dialog can run.");
}
