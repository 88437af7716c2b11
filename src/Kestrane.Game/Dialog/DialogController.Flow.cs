/*
 * Carries a running dialog from one line to the next and on to its end. A tap passes the filters
 * of onFramesZoneTouched, then processFramesZoneTouched either releases a pending bubble or lets
 * the chapter react and calls solveNextLine, which goes to a line, the choices, another dialog or
 * handleEndDialog. The steps share the cursor lineHead, which endDialog sets to null, so a step
 * that runs late finds nothing to advance. The chapter-end and game-end transitions raise flags
 * that refuse taps. Fast skip uses the same tap path, once a frame, and is steered by
 * isFastSkipping and stopFastSkipping.
 */
using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Dialog;

// Taps, choices, destinations, dialog ends, the chapter-end and game-end transitions and fast skip.
public partial class DialogController
{
    private const string CristalModuleScene = "module-cristal";
    private const int LastChoicePpoIndex = 3;

    /// <summary>
    /// Each write of true adds a transformation level, so write it once per transition. The pending
    /// dialog is recorded only on the change from true to false; clearing a flag that is already
    /// off records nothing.
    /// </summary>
    public bool IsOnChapterEndTransition
    {
        get => isOnChapterEndTransition;
        set
        {
            var wasOn = isOnChapterEndTransition;
            isOnChapterEndTransition = value;
            var state = KstSaveManager.getSaveState();
            var transformed = state?.getPersoToBeTransformed() ?? eMainPerso.thesee;
            if (value)
            {
                dialView?.onChapterEndTransitionStarting();
                KstQueries.incrementTransfoLevel(transformed);
                return;
            }
            if (!wasOn || state is null) return;
            // A character transformed while being played gets the reverse dialog, marked for the
            // other one: Thesee transformed and playing stores Asterion in
            // isTransfoReverseDialogPending. If Asterion is playing instead, Thesee is stored in
            // isTransfoDialogPending.
            if (transformed == KstQueries.getCurrentPerso())
                state.saveData.isTransfoReverseDialogPending = transformed == eMainPerso.thesee ? eMainPersoNone.Asterion : eMainPersoNone.Thesee;
            else
                state.saveData.isTransfoDialogPending = transformed == eMainPerso.thesee ? eMainPersoNone.Thesee : eMainPersoNone.Asterion;
            if (dialView is not null) dialView.lastChapterEndAnimAssetName = null;
        }
    }

    public bool IsOnGameEndTransition
    {
        get => isOnGameEndTransition;
        set
        {
            isOnGameEndTransition = value;
            if (value) dialView?.onGameEndTransitionStarting();
        }
    }

    /// <summary>A tap on the dialog's tap zone: filtered, then the advance step.</summary>
    public void onFramesZoneTouched()
    {
        // While choices are shown only a choice bubble can move the dialog on, so a tap on the
        // zone does nothing.
        if (ActiveChoices || !activeDialog) return;
        if (PreloadController.isPreloadSceneLoaded) return;
        if (hasMenuControl && menuControl!.startingHomePanel is { IsVisible: true }) return;
        var view = dialogView;
        if (view is not null && ((view.isAnimLocker && !settings.isAnimSkippable) || view.IsAutoSkipEnabled
            || view.InputWaitersManager is { IsWaitingForUserInput: true }))
            return;
        if (IsFlashDialog || isOnChapterEndTransition || isOnGameEndTransition || IsWaitingForClepsydreAnimationEnd) return;
        if (view?.DialogBubblesManager is { IsDialogStackDisplayed: true } && view.AnimationManager is { } animations && !animations.canSkip()) return;
        if (hasVignControl && vignControl!.isSpecialAnimationRunning) return;
        // The lock set by onPrDialogRequest holds back the player's taps but not those of fast
        // skip.
        if (isPrDialogLock && !isFastSkipping) return;
        if (dialogSkipLock) return;
        // Manual taps are spaced by dialogSkipMinDelay. Fast skip taps every frame and so takes no
        // lock itself, but a lock left by an earlier manual tap still refuses its taps until the
        // delay is over.
        if (!isFastSkipping)
        {
            dialogSkipLock = true;
            waitXSecondsThenDoAction(settings.dialogSkipMinDelay, () => dialogSkipLock = false);
        }
        processFramesZoneTouched();
    }

    /// <summary>The advance step of a tap and of every automatic advance: reports the line left, then goes on.</summary>
    public virtual void processFramesZoneTouched()
    {
        var view = dialogView;
        if (view?.DialogBubblesManager is { IsDialogBubblePending: true } pending)
        {
            // The tap ends the wait for the line's media; the line is shown and nothing advances.
            view.isAnimLocker = false;
            pending.IsMediaReadyForDialog = true;
            view.IsCurrentAssetHandled = true;
            return;
        }
        if (view is not null)
        {
            view.IsCurrentAssetHandled = false;
            view.isAnimLocker = false;
            if (view.lastDialogBubble is { IsAnimating: true } || view.ChoiceBubblesManager is { IsChoicesStackReadyForNextDialog: false }) view.skipAnims();
        }
        if (!ChapterController.isChapterOpened || ChapterController.currentChapter is not { } chapter)
        {
            Debug.LogError("No chapterController on processFramesZoneTouched", this);
            return;
        }
        if (lineHead is null)
        {
            Debug.LogWarning(getStamp() + " No running dialog to advance", this);
            return;
        }
        // When the chapter answers true the advance stops here, and the cursor stays on the line
        // just ended.
        if (chapter.onLineEnded(lineHead.getLine())) return;
        // With the moon wait on, checkForMoonAnimation keeps solveNextLine for later and returns
        // true; otherwise it is called here. It must run once only, or a line would be skipped.
        if (!checkForMoonAnimation(solveNextLine)) solveNextLine();
    }

    /// <summary>False unless the moon gauge must be waited for; then runs <paramref name="action"/> once it stops animating.</summary>
    public bool checkForMoonAnimation(Action action)
    {
        if (!IsWaitingForClepsydreAnimationEnd) return false;
        waitMoonAnimThenDoAction(action, DestroyCancellationToken).Forget(this);
        return true;
    }

    /// <summary>
    /// The flag is cleared before the action runs, because the action may show a new line and taps
    /// are refused while the flag is set. Without a moon gauge the condition holds from the start.
    /// </summary>
    private async Task waitMoonAnimThenDoAction(Action action, CancellationToken token)
    {
        await FrameTasks.WaitUntil(() => !(hasClepControl && clepControl!.IsAnimating), token);
        IsWaitingForClepsydreAnimationEnd = false;
        action();
    }

    /// <summary>From the line just left: the next line, the section's choices, the line's destination or the natural end.</summary>
    public void solveNextLine()
    {
        var head = lineHead;
        // After a moon wait the dialog may already have been ended, which leaves no cursor.
        if (head is null) return;
        var index = head.dialogLineIdx;
        if (head.isLineEndOfDialog(index + 1))
        {
            // A section with choices always ends with them, even when its last line has a destination.
            if (head.getSection() is { choices.Length: > 0 } section)
            {
                displayChoices(section.choices);
                return;
            }
            head.dialogChoice = null;
            var destination = head.getLine()?.getDestination();
            if (destination is null) handleEndDialog();
            else solveNextDialog(destination);
            return;
        }
        // A destination on a line inside the section leaves the section at once, so the lines
        // after it are not shown. Without one, callSectionLine may still pass over following lines
        // whose condition fails.
        var next = head.getLine()?.getDestination();
        if (next is null) callSectionLine(head.dialogSectionIdx, index + 1);
        else solveNextDialog(next);
    }

    /// <summary>Saves the pending pair and shows the choices.</summary>
    public void displayChoices(IReadOnlyList<DbDialogChoice> choices)
    {
        // Needs a running dialog; solveNextLine and callSectionLine have both checked the cursor
        // before they call.
        var head = lineHead!;
        var point = headPoint(head);
        // The pair a and b is saved whatever the number of choices. resumeDialogBubbles later asks
        // isPendingChoices to know whether to show the section's choices again.
        KstSaveManager.getSaveState()?.setPendingChoices(
            [new KstDialogChoice(point, head.dialogSectionIdx, KstDialogChoice.eDialogChoice.a), new KstDialogChoice(point, head.dialogSectionIdx, KstDialogChoice.eDialogChoice.b)]);
        // The last choice is recognised by the last chapter, a ppo of index 3 and a lastChoice
        // event on the first choice; the other choices are not looked at. Fast skip is stopped so
        // that it does not pick this one at random.
        if (ChapterExtensions.isLastChapter(KstQueries.getCurrentChapter()) && point.type == KstPassagePoint.ePassagePointType.ppo
            && point.index == LastChoicePpoIndex && choices.Count > 0 && choices[0].hasEventOfType(eDialogEventType.lastChoice))
        {
            if (dialogView is not null) dialogView.IsLastChoice = true;
            stopFastSkipping = true;
        }
        if (ScenesLoader.isSceneAdded(CristalModuleScene)) stopFastSkipping = true;
        dialogView?.ChoiceBubblesManager?.displayNewChoiceBubbles(choices);
    }

    /// <summary>A choice bubble was touched: plays the selection, saves and reports the choice, then follows it.</summary>
    public virtual void onChoiceTouched(KstDialogChoice.eDialogChoice choice)
    {
        if (hasSndControl) sndControl!.sndGlobalSfx?.playDialogAnswerSelection();
        var head = lineHead;
        var dbChoice = head?.getSection() is null ? null : head.getDbDialogChoice(choice);
        if (head is null || dbChoice is null)
        {
            Debug.LogError(getStamp() + " No choice " + choice + " to touch in the running dialog" + head, this);
            return;
        }
        // The cursor keeps the choice made until callSectionLine or solveNextLine clears it.
        head.dialogChoice = dbChoice.choice;
        dialogView?.ChoiceBubblesManager?.startHandleChoiceSelection(dbChoice.uid);
        var point = headPoint(head);
        var section = head.dialogSectionIdx;
        if (KstSaveManager.getSaveState() is { } state)
        {
            // The choice joins the last lines as a KstDialogChoice, which lets the replay tell it
            // from a plain line and show its text again.
            state.addLastDialogLine(new KstDialogChoice(point, section, choice));
            state.addDialogChoice(KstQueries.getCurrentMainPerso(), point, section, choice);
            state.saveData.isIncomingDialog = false;
        }
        ChapterController.currentChapter?.onChoiceMade(choice, point, section, dbChoice);
        // The choice is captured by the action, so a moon wait does not change which destination
        // is followed.
        if (!checkForMoonAnimation(() => solveChoiceDestination(dbChoice))) solveChoiceDestination(dbChoice);
    }

    public void solveChoiceDestination(DbDialogChoice dbDialogChoice)
    {
        var destination = dbDialogChoice.getDestination();
        if (destination is null) handleEndDialog();
        else solveNextDialog(destination);
    }

    /// <summary>A section number of the running dialog starts at its first line; a text starting with "ch" is a full dialog uid; anything else does nothing.</summary>
    public void solveNextDialog(string destination)
    {
        if (int.TryParse(destination, NumberStyles.Integer, CultureInfo.InvariantCulture, out var section))
        {
            if (lineHead is null) return;
            lineHead.dialogLineIdx = 0;
            launchDialog(section, 0f);
            return;
        }
        // The running dialog is not torn down first: the cursor is overwritten in place, and the
        // items gathered so far stay available to the conditions of the new dialog.
        if (destination.StartsWith("ch", StringComparison.Ordinal)) launchDialogByFullUid(destination, 0f);
    }

    /// <summary>The natural end: reported to the story flow, the saved last lines cleared, then the dialog torn down.</summary>
    public void handleEndDialog()
    {
        var state = KstSaveManager.getSaveState();
        if (hasSndControl && !(state?.isGameEnded ?? false)) sndControl!.sndGlobalSfx?.playDialogHide();
        // The chapter must be told before endDialog, which drops the cursor passed here.
        if (lineHead is not null) ChapterController.currentChapter?.onDialogEnded(lineHead);
        // The lines are cleared here and not in endDialog, because killActiveDialog also goes
        // through endDialog and must leave them in the saved game.
        state?.clearLastDialogLines();
        endDialog(false);
    }

    /// <summary>Tears the running dialog down; with <paramref name="skipAnims"/> the presentation disappears at once.</summary>
    public void endDialog(bool skipAnims)
    {
        Kestrane.Platform.Logging.Log.Info($"Dialog ended (frame {Kestrane.Platform.Frames.FrameTime.FrameCount})", this);
        dialogView?.endCurrentDialog(skipAnims);
        if (hasSndControl && lineHead is { } head)
        {
            // The sound clean-up depends on the dialog's type, so it has to come before the cursor
            // is dropped. It closes the sets that launchDialog opened for passage points and
            // destroyed points; a pr dialog only has its clips stopped.
            if (head.dialogType.isPp())
            {
                sndControl!.onPpEnded(KstEnums.convertDialogTypeToPassagePointType(head.dialogType), head.dialogTypeIdx);
                sndControl.closePpSoundSet();
            }
            else if (head.dialogType == eDialogType.pr) SndPp.stopAllPpClips();
            else if (head.dialogType == eDialogType.destr) sndControl!.closePpSoundSet();
        }
        // The setter reads the type from lineHead to release the transformation lock, so the
        // cursor may only be set to null after this line.
        ActiveDialog = false;
        lineHead = null;
        // Cancels the sound orders still waiting for the ended dialog, so that they do not play in
        // the next one.
        TaskUtil.RefreshToken(ref runningDialogCts);
        // The copy comes before the clear; the other way round lastDialogItems would end up empty.
        copyCurrentItemsToLast();
        currentDialogItems.Clear();
        if (hasVignControl)
        {
            vignControl!.solveVignetteColor();
            // Lets the vignetting schedule its own re-checks.
            vignControl.canTransition();
        }
    }

    /// <summary>Ends a running dialog at once: the story flow is not told and the saved last lines stay for a resume.</summary>
    public virtual void killActiveDialog()
    {
        if (activeDialog) endDialog(true);
    }

    public void beginChapterEndTransition()
    {
        // Goes through the property, whose setter also warns the view and raises the
        // transformation level. Taps stay refused until the property is set back to false.
        IsOnChapterEndTransition = true;
        hideForEndTransition();
    }

    public void beginGameEndTransition(string gameEnd)
    {
        if (!tryParseGameEnd(gameEnd, out var ending))
        {
            Debug.LogError(getStamp() + " Couldn't parse " + gameEnd + " to a valid game end, fallbacking to FIN_1_the", this);
            ending = eGameEnd.FIN_1_the;
        }
        if (KstSaveManager.getSaveState() is { } state)
        {
            state.saveData.currentGameEnd = ending;
            // The list may be missing from the saved game. An ending reached again is not added
            // twice.
            state.saveData.achievementEndings ??= [];
            if (!state.saveData.achievementEndings.Contains(ending)) state.saveData.achievementEndings.Add(ending);
            // handleEndDialog reads this flag and then leaves out the dialog's hide sound.
            state.isGameEnded = true;
        }
        KstEvents.sendGameEndedEvt(ending);
        // Writes the field because the property's setter would also call
        // onGameEndTransitionStarting, which would then run twice with the call below.
        isOnGameEndTransition = true;
        dialView?.onGameEndTransitionStarting();
        AnimGameEndTrigger.isGameEndAnimationOver = false;
        hideForEndTransition();
    }

    /// <summary>Taps advance again.</summary>
    public void endGameEndTransition() => isOnGameEndTransition = false;

    /// <summary>
    /// Shared by both transitions. Each control is optional and is left alone when absent.
    /// </summary>
    private void hideForEndTransition()
    {
        if (hasVignControl && !vignControl!.isVignettingStopped()) vignControl.stopVignetting(false);
        if (hasClepControl) clepControl!.hideMiniMoon();
        if (hasMenuControl) menuControl!.hideMainUI(true);
        if (hasAvatarControl) avatarControl!.destroyCurrentSymbol();
    }

    // A game end's name in any case; a number is no name.
    private static bool tryParseGameEnd(string text, out eGameEnd ending)
    {
        // Names are compared one by one because Enum.TryParse would also accept the text of a
        // number. For example "fin_1_THE" gives FIN_1_the.
        foreach (var value in Enum.GetValues<eGameEnd>())
        {
            if (!string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase)) continue;
            ending = value;
            return true;
        }
        ending = default;
        return false;
    }

    // --- Fast skip -------------------------------------------------------------------------------------------------

    /// <summary>Taps through the whole dialog, touching random choices, until it ends or a stop is asked.</summary>
    public void startSkipToEnd()
    {
        if (isFastSkipping) return;
        // skipToEnd leaves the stop flag as it was when it finished, so an earlier stop must be
        // cleared or the new run would end at once.
        stopFastSkipping = false;
        skipToEnd(DestroyCancellationToken).Forget(this);
    }

    /// <summary>
    /// Each round taps to the end of a section, waits for its choices, picks one at random and
    /// waits for the bubbles to go. At most debugMaxSafeCounts rounds (300) are made, so a dialog
    /// that loops back on itself cannot keep it running.
    /// </summary>
    private async Task skipToEnd(CancellationToken token)
    {
        isFastSkipping = true;
        var counter = 0;
        while (activeDialog && counter < debugMaxSafeCounts && !stopFastSkipping)
        {
            counter++;
            // Not awaited: it returns at its first frame wait, and the wait below follows its
            // progress. Passing true leaves the fast-skip flags to this method.
            startSkipToSectionEnd(true);
            if (!activeDialog || stopFastSkipping) break;
            await FrameTasks.WaitUntil(() => ActiveChoices || !activeDialog || stopFastSkipping, token);
            if (!activeDialog || stopFastSkipping) break;
            if (lineHead?.getSection() is { choices.Length: > 0 } section)
                dialogView?.onChoiceTouch(section.choices[random.Next(section.choices.Length)].choice);
            // Without this wait the next round could meet the same choices and pick again.
            await FrameTasks.WaitUntil(() => !ActiveChoices, token);
        }
        if (counter >= debugMaxSafeCounts) Debug.LogWarning(getStamp() + " Something went wrong", this);
        if (stopFastSkipping) Debug.LogWarning(getStamp() + " Fast skipping was stopped externally", this);
        isFastSkipping = false;
    }

    /// <summary>Taps once a frame to the end of the section.</summary>
    public void startSkipToSectionEnd(bool fromSkipToEnd)
    {
        if (ActiveChoices) return;
        if (!fromSkipToEnd)
        {
            if (isFastSkipping) return;
            isFastSkipping = true;
        }
        skipToSectionEnd(fromSkipToEnd, DestroyCancellationToken).Forget(this);
    }

    /// <summary>
    /// The inner loop taps up to the last line, then one more tap leaves the section. If that leads
    /// to another section without choices, the outer loop goes on there; choices or the end of the
    /// dialog stop it.
    /// </summary>
    private async Task skipToSectionEnd(bool fromSkipToEnd, CancellationToken token)
    {
        try
        {
            if (ActiveChoices) return;
            var outer = 0;
            for (; outer < debugMaxSafeCounts && !stopFastSkipping && activeDialog; outer++)
            {
                var inner = 0;
                // The cursor is read again on each pass because a tap can move it or end the
                // dialog. A tap refused by the filters is tried again on the next frame, up to 300
                // times.
                while (lineHead is { } head && isBeforeLastLine(head) && inner < debugMaxSafeCounts && !stopFastSkipping)
                {
                    inner++;
                    onFramesZoneTouched();
                    await FrameTasks.NextFrame(token);
                }
                if (lineHead is null) return;
                if (stopFastSkipping)
                {
                    Debug.LogWarning(getStamp() + " Skipping was stopped externally", this);
                    return;
                }
                if (inner >= debugMaxSafeCounts) Debug.LogWarning(getStamp() + " Something went wrong", this);
                onFramesZoneTouched();
                await FrameTasks.NextFrame(token);
                if (ActiveChoices) return;
            }
            if (outer >= debugMaxSafeCounts) Debug.LogWarning(getStamp() + " Something went wrong", this);
        }
        finally
        {
            // A run of its own resets both flags, even when it is cancelled. Inside skipToEnd they
            // must stay, or the outer loop would miss a requested stop.
            if (!fromSkipToEnd)
            {
                isFastSkipping = false;
                stopFastSkipping = false;
            }
        }
    }

    /// <summary>
    /// In a section of 3 lines, indexes 0 and 1 give true and 2 gives false. Without a section the
    /// answer is false.
    /// </summary>
    private static bool isBeforeLastLine(DialogLineHead head) => head.getSection() is { } section && head.dialogLineIdx < section.lines.Length - 1;
}
