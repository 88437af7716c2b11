using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Story;

public partial class ChapterController
{
    public const int LightLockSequenceEndEvent = 18;
    public const int MaxAcceptedEventValue = 26;

    /// <summary>Records a line's events in the saved game: item events globally, the others for the playing character.</summary>
    public static void saveLine(DbDialogLine? line)
    {
        if (line is null || line.evts.Length == 0 || KstSaveManager.getSaveState() is not { } state) return;
        var perso = KstQueries.getCurrentMainPerso();
        foreach (var evt in line.evts)
        {
            if (evt.type == eDialogEventType.item) state.addItemEvent(evt.value, perso);
            else state.addDialogEvent(perso, evt.type, evt.value);
        }
    }

    /// <summary>The line (or choice) the player leaves; true when a next-chapter event took the flow over.</summary>
    public virtual bool onLineEnded(DbDialogLine? line)
    {
        if (line is null) return false;
        saveLine(line);
        // OrderBy is stable: mino events first, the others in their line order.
        foreach (var evt in line.evts.OrderBy(e => e.type, DialogTypesComparer.instance))
        {
            if (evt.type == eDialogEventType.dialog) continue;
            switch (evt.type)
            {
                case eDialogEventType.none:
                    Debug.LogWarning(getStamp() + " None event type?", this);
                    break;
                case eDialogEventType.nextChapter:
                    if (evt.value.Length == 0 && isLastChapter("an empty next-chapter event")) break;
                    handleNextChapterEvt(evt.value);
                    return true;
                case eDialogEventType.select:
                    if (isLastChapter("a chapter selection")) break;
                    if (hasSwapControl) swapControl!.subscribeToCatchSwap(this);
                    else Debug.LogWarning(getStamp() + " No light swap to catch for the chapter selection", this);
                    break;
                case eDialogEventType.chapterEnd:
                    if (isLastChapter("a chapter end")) break;
                    if (hasDialControl)
                    {
                        dialControl!.stopFastSkipping = true;
                        dialControl.beginChapterEndTransition();
                    }
                    break;
                case eDialogEventType.end:
                    handleEndEvt();
                    break;
                case eDialogEventType.visited:
                    handleVisitedEvt(line);
                    break;
                case eDialogEventType.gameEnd:
                    if (hasDialControl)
                    {
                        dialControl!.stopFastSkipping = true;
                        dialControl.beginGameEndTransition(evt.value);
                    }
                    break;
                case eDialogEventType.forceWalk:
                    if (saveState() is { } walkState) walkState.saveData.forceLastChapterWalk = true;
                    break;
                case eDialogEventType.passiveFollowing:
                    if (saveState() is { } followState)
                    {
                        followState.saveData.passiveFollowing = true;
                        followState.saveData.forceLastChapterWalk = true;
                    }
                    avatarControl?.loadPassivePerso();
                    break;
                case eDialogEventType.playTutoStringsLoop:
                    if (hasSndControl) sndControl!.sndMusic?.fadeInCh0StringsLoop();
                    break;
                case eDialogEventType.forceTp:
                    currentMapPassagePoint?.forceSolveMapTeleportEvents();
                    break;
                case eDialogEventType.tutorialEnd:
                case eDialogEventType.lastChapterVignettingOut:
                    Debug.LogError(getStamp() + " Event " + evt.type + " is not handled by the chapter; the line's later events are skipped", this);
                    return false;
                default:
                    if ((int)evt.type == LightLockSequenceEndEvent) handleLightLockSequenceEnd();
                    else if ((int)evt.type > MaxAcceptedEventValue)
                    {
                        Debug.LogError(getStamp() + " Unknown event type " + (int)evt.type + "; the line's later events are skipped", this);
                        return false;
                    }
                    break;
            }
        }
        return false;
    }

    /// <summary>A touched choice; choices are lines.</summary>
    public virtual void onChoiceMade(KstDialogChoice.eDialogChoice choice, KstPassagePoint pp, int section, DbDialogChoice? dbDialogChoice) =>
        onLineEnded(dbDialogChoice);

    private void handleVisitedEvt(DbDialogLine line)
    {
        var mpp = currentMapPassagePoint;
        if (mpp is not null)
        {
            mpp.IsVisited = true;
            if (mpp.IsLastPpo || mpp.IsPpo0 || !hasUtControl) return;
            utControl!.addUT(thisPerso, mpp.ppType);
            if (saveState() is not { } state || !state.isBadCons(KstQueries.getOtherMainPerso(thisPerso)))
                utControl.drawConsequenceForPassivePerso();
            return;
        }
        if (line.uid.Contains("ppo0", StringComparison.Ordinal))
        {
            var p0 = pps.FirstOrDefault(p => p.IsPpo0);
            if (p0 is not null) p0.IsVisited = true;
        }
        else if (currentMapReactionPoint is not null) currentMapReactionPoint.IsVisited = true;
    }

    // The end of the chapter 1 light-lock sequence: the light-lock toggle appears and reaction point 3 speaks again.
    // The swap ends the dialog, so the line's end may come while the vignette closes for it or the swap runs: the wait
    // lets the closing end, and under a swap the toggle is given but the remark, cut as the swap cuts any dialog, does
    // not start and the vignette is left to the swap (put back in its gauge state, it held the swap for good).
    private void handleLightLockSequenceEnd()
    {
        if (hasSndControl) SndPp.initPpClips();
        var menu = menuControl;
        var vign = vignControl;
        var swap = swapControl;
        // Ends with this chapter scene.
        var token = DestroyCancellationToken;
        waitOneFrameThenDoAction(() => waitThenDoAction(
            () => !isDialogActive() && vign is not { CurrentVignettingState: VignettingController.VignettingState.TransitionIn }, () =>
        {
            var swapping = swap is not null && swap.isSwapping();
            if (KstSaveManager.getSaveState() is { } state) state.saveData.isLightLockBtnUnlocked = true;
            var uid = KstQueries.getCurrentPerso() == eMainPerso.asterion ? "ch1_ast_pr3_2" : "ch1_the_pr3_2";
            if (!swapping) KstQueries.getDialogController()?.onPrDialogRequest(uid);
            if (menu is not null)
            {
                menu.IsLockToggleVisible = true;
                menu.forceLightLockHighlight();
            }
            if (!swapping) vign?.startVignetting();
            SndPp.stopAllPpClips();
        }, token), token);
    }

    /// <summary>True, with the error, in the last chapter: it has no next chapter and only the game end leaves it.</summary>
    public bool isLastChapter(string what)
    {
        if (thisChapter < eChapter.cinq) return false;
        Debug.LogError(getStamp() + " Chapter " + (int)thisChapter + " is the last one: " + what + " has no next chapter to open; only the game end leaves it", this);
        return true;
    }

    /// <summary>After the swap that follows a chapter selection: the next chapter of this scene's character, entered at
    /// its ppo 0 behind the loading screen. This scene is gone by then: the chapter the swap opened is left.</summary>
    public void catchLightStateEvent(eLightState targetLightState)
    {
        if (isLastChapter("a chapter selection")) return;
        if (currentChapter is not { IsDestroyed: false } swapped)
        {
            Debug.LogError(getStamp() + " No open chapter after the swap: the chapter selection is dropped", this);
            return;
        }
        openNextChapterAfterSwap(swapped, thisChapter + 1, thisPerso, sceneControl ?? KstQueries.getSceneController()).Forget(this);
    }

    // The swap calls back as soon as the other character plays: that chapter first finishes its own set-up. A second
    // selection caught by the same swap finds the next chapter already on its way and does nothing.
    private static async Task openNextChapterAfterSwap(ChapterController swapped, eChapter chapter, eMainPerso perso, SceneController? scenes)
    {
        await FrameTasks.WaitUntil(() => currentChapter != swapped
            || (isChapterSetup() && _setupType == ChapterControllerSetupType.NONE && scenes is not { IsSwapping: true } && !ScreenLoading.isScreenVisible()));
        if (currentChapter != swapped)
        {
            Debug.LogWarning(getStaticStamp() + " Another chapter opened before the chapter selection ran: it is dropped");
            return;
        }
        swapped.openNextChapter(chapter, perso, scenes, false);
    }

    /// <summary>Resets the finished chapter, asks for the target chapter's ppo 0 entry dialog and swaps to it behind
    /// the chapter-end loader. An empty id means the next chapter with the same character.</summary>
    public virtual void handleNextChapterEvt(string nextChapterId)
    {
        eChapter chapter;
        eMainPerso perso;
        if (string.IsNullOrEmpty(nextChapterId))
        {
            if (isLastChapter("an empty next-chapter event")) return;
            chapter = thisChapter + 1;
            perso = thisPerso;
        }
        else
        {
            chapter = DbDialogUidHelper.extractChapterFromUid(nextChapterId);
            perso = DbDialogUidHelper.extractMainPersoFromUid(nextChapterId);
        }
        openNextChapter(chapter, perso, sceneControl, true);
    }

    // The next-chapter flow: the finished chapter's state is reset and a dialog entry of the target's ppo 0 is asked
    // for, then the swap runs behind the chapter-end loader or, after a chapter selection, the loading screen.
    private void openNextChapter(eChapter chapter, eMainPerso perso, SceneController? cachedScenes, bool behindChapterEndLoader)
    {
        var scenes = cachedScenes ?? KstQueries.getSceneController();
        if (scenes is null)
        {
            Debug.LogError(getStamp() + " No scene controller to open the next chapter", this);
            return;
        }
        IsNextChapterPending = true;
        var dialog = dialControl ?? KstQueries.getDialogController();
        if (dialog is not null) dialog.stopFastSkipping = true;
        unloadAllChapterEndAnimations();
        if (hasSndControl) sndControl!.sndMusic?.fadeOutChapterEndMusicThenUnload();
        if (hasUtControl) utControl!.resetUTs();
        var state = saveState();
        if (state is not null)
        {
            state.clearBadCons();
            state.setCurrentPp(thisPerso, null);
            state.clearLastDialogLines(thisPerso);
            state.saveData.isPostTutoSwitchNoticePending = false;
        }
        if (hasClepControl) clepControl!.resetSaturatedMoon();
        clearPendingConsequence();
        dialog?.endDialog(true);
        setupForDialog(entrySection(chapter, perso));
        state?.clearLastMapLocalPositions();
        var loader = KstChapterEndLoader.Instance;
        if (!behindChapterEndLoader || loader is null)
        {
            if (behindChapterEndLoader) Debug.LogError(getStamp() + " No chapter-end loader: swapping to the next chapter at once", this);
            scenes.swapToChapter(chapter, perso, null, true);
            return;
        }
        loader.showLoader(state is not null && state.getPersoToBeTransformed() == eMainPerso.thesee ? 1f : 0f);
        loader.startChapterEndTransition(() =>
        {
            loader.startLoadingFX();
            scenes.swapToChapter(chapter, perso, null, false);
        });
    }

    // Section 1 of the target's ppo 0; none, with a warning, for a chapter the dialog database has no dialogs for.
    private DbDialogSection? entrySection(eChapter chapter, eMainPerso perso)
    {
        var label = KstEnums.chAndMainPersoToLabel(chapter, perso);
        var atlas = KstQueries.hasCarryGlobals() ? KstQueries.getDialogAtlas() : null;
        if (atlas is not null && atlas.getChapter(perso, chapter) is null)
        {
            Debug.LogWarning(getStamp() + " The dialog database has no dialogs for " + label + ": it opens without an entry dialog", this);
            return null;
        }
        var section = atlas?.getSection(perso, chapter, eDialogType.ppo, 0, 1);
        if (section is null) Debug.LogError(getStamp() + " No entry section for " + label, this);
        return section;
    }

    /// <summary>The end screen after the last dialog of the game.</summary>
    public void handleEndEvt()
    {
        IsDuringEndCredits = true;
        var dialog = dialControl ?? KstQueries.getDialogController();
        if (dialog is not null) dialog.stopFastSkipping = true;
        avatarControl?.unloadPassivePerso();
        dialog?.endGameEndTransition();
        // The ended game reaches the file and its backups now: the last point's dialog left the save volatile, and a
        // volatile file is taken back from its backup when read.
        if (KstSaveManager.manager.hasSave())
        {
            KstSaveManager.manager.setVolatileState(false);
            KstSaveManager.manager.save(true);
        }
        if (hasMenuControl) menuControl!.showEndScreen();
    }

    /// <summary>Starts loading one chapter-end animation template; nothing when it is loaded or loading.</summary>
    public virtual void loadChapterEndAnimation(string animName)
    {
        if (isChapterEndAnimationLoaded.GetValueOrDefault(animName) || isChapterEndAnimationLoading.GetValueOrDefault(animName)) return;
        isChapterEndAnimationLoading[animName] = true;
        loadChapterEndAnimationAsync(animName).Forget(this);
    }

    private async Task loadChapterEndAnimationAsync(string animName)
    {
        AssetHandle<GameObject> handle;
        try
        {
            handle = Assets.LoadAssetAsync<GameObject>(animName);
        }
        catch (Exception ex)
        {
            Debug.LogError(ex.ToString(), this);
            Debug.LogError(getStamp() + " loadChapterEndAnimationAsync\nstatus: " + AssetStatus.Failed + "\nException? True\nExceptionDetail: " + ex.Message + "\nPercentComplete: 0", this);
            activateAssetDebugCanvas();
            isChapterEndAnimationLoading[animName] = false;
            return;
        }
        await FrameTasks.WaitUntil(() => handle.IsDone, DestroyCancellationToken);
        if (handle.Status == AssetStatus.Succeeded && handle.Result is { } template)
        {
            dialogMediaChapterAtlas?.AnimatedPrefabs.Add(template);
            isChapterEndAnimationLoading[animName] = false;
            isChapterEndAnimationLoaded[animName] = true;
            chapterEndAnimationHandles[animName] = handle;
            return;
        }
        Debug.LogError(getStamp() + "Couldn't load chapter end " + animName + " animation\nstatus: " + handle.Status
            + "\nException? " + (handle.OperationException is not null ? "True" : "False")
            + "\nExceptionDetail: " + (handle.OperationException?.ToString() ?? "[Empty]")
            + "\nPercentComplete: " + handle.PercentComplete.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
        activateAssetDebugCanvas();
        isChapterEndAnimationLoading[animName] = false;
    }

    private static void activateAssetDebugCanvas()
    {
        foreach (var setup in GameObject.FindObjectsOfType<GameSetupMainMenu>())
            setup.debugAddressablesCanvas?.SetActive(true);
    }

    /// <summary>The loaded flag of that chapter-end animation key; false for a key never requested.</summary>
    public virtual bool isChapterEndAnimLoaded(string animName) => isChapterEndAnimationLoaded.GetValueOrDefault(animName);

    /// <summary>Whether that chapter-end animation key is being loaded.</summary>
    public virtual bool isChapterEndAnimLoading(string animName) => isChapterEndAnimationLoading.GetValueOrDefault(animName);

    public virtual void unloadChapterEndAnimation(string animName)
    {
        if (!chapterEndAnimationHandles.TryGetValue(animName, out var handle) || !isChapterEndAnimationLoaded.GetValueOrDefault(animName)) return;
        Assets.Release(handle);
        isChapterEndAnimationLoaded[animName] = false;
    }

    public void unloadAllChapterEndAnimations()
    {
        foreach (var (key, loaded) in isChapterEndAnimationLoaded.ToArray())
            if (loaded) unloadChapterEndAnimation(key);
    }
}
