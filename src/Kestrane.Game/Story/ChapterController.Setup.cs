/*
 * Brings a loaded chapter scene to a playable state from the saved game. setupChapterLate first
 * restores the visited and destroyed points, then places the avatar by default or follows the
 * static _setupType request and resets it. setupFromSaveState chooses between replaying the
 * light-lock dialog, resuming an interrupted dialog, restarting one that was about to begin and
 * simply placing the avatar. These paths call markSetup, often while symbol loading, camera moves
 * or the hiding of the loading screen still go on in deferred waits. Two flags guard against
 * repeats: isSetupFromSaveState for the whole setup and isAvatarTeleportedForSetup for the
 * placement.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Game.Story;

public partial class ChapterController
{
    public const string Ch0SpecificEntryUid = "ch0_the_specific_1";
    public const string Ch0TheseeEntryUid = "ch0_the_ppo0_1";
    public const string Ch0AsterionEntryUid = "ch0_ast_ppo0_1";

    public override void setupChapterLate()
    {
        base.setupChapterLate();
        if (hasSndControl) sndControl!.sndGlobalSfx?.unloadChapterEndSfx();
        // The points get their saved state before any setup path below runs. Destroyed points
        // follow visited ones, so a ppf in both lists solves its map events again with both flags
        // set.
        setupVisitedPps();
        setupDestroyedPps();
        setupVisitedPrs();
        if (GameObject.Scene == SceneManager.ActiveScene)
        {
            // Opened directly (development): the pending request stays for a later swap.
            setupDefaultBehaviour();
            if (hasAvatarControl) avatarControl!.showAvatar(false);
            blendToMainCam(0f, true);
            waitXFramesThenDoAction(0, ScreenLoading.hideLoadingScreen);
        }
        else
        {
            switch (_setupType)
            {
                case ChapterControllerSetupType.NONE:
                    Debug.LogWarning(getStamp() + " Chapter was marked for 'NONE' setup, doing nothing", this);
                    // Marked even though nothing is set up, here and in the default case:
                    // openNextChapterAfterSwap waits for isChapterSetup and would otherwise wait
                    // on.
                    markSetup();
                    break;
                case ChapterControllerSetupType.TRANSITION:
                    setupFromTransition();
                    break;
                case ChapterControllerSetupType.DIALOG:
                    setupFromDialog();
                    break;
                default:
                    Debug.LogWarning(getStamp() + " Chapter wasn't marked for specific setup, doing nothing", this);
                    markSetup();
                    break;
            }
            // The request is used up. openNextChapterAfterSwap also waits for NONE before it
            // leaves a freshly swapped chapter.
            _setupType = ChapterControllerSetupType.NONE;
        }
        // The files are written behind: the chapter's first frame does not wait for the disk.
        KstSaveManager.manager.endVolatilePhaseWritingBehind();
    }

    // A new chapter starts with the mino points balanced and no consequence points.
    private void resetPointsForNextChapter()
    {
        // Both characters get the same start value, which stays 0 when there is no clepsydra
        // controller to give one.
        int start = 0;
        if (hasClepControl) start = clepControl!.Settings.baseStartMinoPointsValue;
        else Debug.LogWarning(getStamp() + " No ClepsydreController, use default mino points setup", this);
        if (saveState() is { } state)
        {
            state.saveData.pmThesee = start;
            state.saveData.pmAsterion = start;
            state.saveData.utThesee = 0;
            state.saveData.utAsterion = 0;
        }
        if (hasClepControl) clepControl!.updateMinoLevels(false, true, null);
        // Ends the pending state that openNextChapter raised when it left the previous chapter.
        IsNextChapterPending = false;
        if (!isDialogsMissing && hasDialControl) dialControl!.initSurpPoolChecking();
        KstAchievements.submitChapterAchievement(thisChapter);
    }

    /// <summary>
    /// A saved point missing from the map is logged and skipped, so the remaining ones are still
    /// restored. Without a save state nothing is marked.
    /// </summary>
    public void setupVisitedPps()
    {
        if (saveState() is not { } state) return;
        foreach (var saved in state.getVisitedPps(thisChapter, thisPerso))
        {
            var mpp = getPassagePoint(saved.pp.type, saved.pp.index);
            if (mpp is null)
            {
                Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} No passage point for {1}{2}", getStamp(), saved.pp.type, saved.pp.index), this);
                continue;
            }
            // The flag is set before the map events are solved, so that they run on a point
            // already marked visited.
            mpp.IsVisited = true;
            mpp.solveMapEvents();
        }
    }

    public void setupDestroyedPps()
    {
        if (saveState() is not { } state) return;
        foreach (var saved in state.getDestroyedPps(thisChapter, thisPerso))
        {
            // Destroyed points are looked up as ppf by index alone; the saved type is not
            // consulted.
            var mpp = getPassagePoint(PpType.ppf, saved.pp.index);
            if (mpp is null)
            {
                Debug.LogWarning(getStamp() + " No ppf " + saved.pp.index + " to mark destroyed", this);
                continue;
            }
            mpp.IsDestroyed = true;
            mpp.solveMapEvents();
        }
    }

    /// <summary>
    /// Reaction points only get their visited flag back; no map events are solved for them, unlike
    /// passage points.
    /// </summary>
    public void setupVisitedPrs()
    {
        if (saveState() is not { } state) return;
        foreach (var saved in state.getVisitedPrs(thisChapter, thisPerso))
        {
            var mpr = getReactionPoint(saved.pr.index);
            if (mpr is null)
            {
                Debug.LogError(getStamp() + " No reaction point for index " + saved.pr.index, this);
                continue;
            }
            mpr.IsVisited = true;
        }
    }

    /// <summary>Places the avatar at ppo 0 and hides the loading screen once the map is ready.</summary>
    public void setupDefaultBehaviour()
    {
        if (hasAvatarControl)
        {
            var avatar = avatarControl!;
            // A symbol already loading is left to finish, so that it is not requested twice; the
            // wait below covers both cases.
            if (!avatar.HasSymbol && !avatar.isSymbolLoading) avatar.swapPersoSymbol(KstQueries.getCurrentPerso());
            waitThenDoAction(() => avatar.HasSymbol, () =>
            {
                if (!isChapter0()) avatar.showAvatar(false);
                avatar.teleportToPp(ppo0(), false);
                blendToMainCam(0f, true);
            });
        }
        // The match is case-sensitive: a scene named "game_main" takes the camera wait, one named
        // "Game_Main" does not.
        if (!SceneManager.ActiveScene.Name.Contains("game", StringComparison.Ordinal)) hideLoadingWhenMapReady();
        else hideLoadingAfterCameraSettles().Forget(this);
        // Reached at once, possibly before the symbol has loaded and the avatar has been
        // teleported.
        markSetup();
    }

    /// <summary>
    /// Waits in two steps: up to 2 seconds for the camera to start moving, then, without a limit,
    /// until it has stopped and the map is ready. A camera that starts after 0.3 ends the first
    /// step there; without a camera only the map counts.
    /// </summary>
    private async Task hideLoadingAfterCameraSettles()
    {
        float elapsed = 0f;
        while (cameraAvatar is { IsMoving: false } && elapsed < 2f)
        {
            await FrameTasks.NextFrame();
            elapsed += FrameTime.DeltaTime;
        }
        await FrameTasks.WaitUntil(() => cameraAvatar is not { IsMoving: true } && isMapReady());
        ScreenLoading.hideLoadingScreen();
    }

    /// <summary>Sets the open chapter up from the saved game, after the swap loaded it without a request.</summary>
    public virtual void setupFromSaveState()
    {
        if (vCam is not null) vCam.PreviousStateIsValid = false;
        // A repeated call only recentres the camera and hides the loading screen; replaying the
        // branches below would start or resume dialogs again.
        if (isSetupFromSaveState)
        {
            blendToMainCam(0f, true);
            hideLoadingWhenMapReady();
            return;
        }
        if (saveState() is not { } state)
        {
            Debug.LogError(getStamp() + " Save state fallback", this);
            setupDefaultBehaviour();
            return;
        }
        // A mismatch is only logged: the setup goes on with this scene's own chapter and
        // character.
        if (state.getCurrentChapter() != thisChapter) Debug.LogError(getStamp() + " Chapter differ from save state?", this);
        if (state.getCurrentPerso() != thisPerso) Debug.LogError(getStamp() + " Perso differ from save state?", this);
        if (hasUtControl) utControl!.loadAndInitConsequences();
        var data = state.saveData;

        // The flag is set at the end of the light-lock sequence. A save where either character has
        // visited ppo 1 while the flag is still false therefore stopped before that end, and the
        // dialog of reaction point 3 is played again.
        if (thisChapter == eChapter.un && !data.isLightLockBtnUnlocked
            && (state.isPpVisited(eChapter.un, eMainPerso.thesee, PpType.ppo, 1) || state.isPpVisited(eChapter.un, eMainPerso.asterion, PpType.ppo, 1)))
        {
            // Without its reaction point 3 the map cannot replay the light-lock dialog: the saved game is kept and
            // the chapter is set up as any other.
            if (getReactionPoint(3) is not { } pr3)
                Debug.LogError(getStamp() + " No reaction point 3 to replay the light-lock dialog; setting the chapter up from the saved game as usual", this);
            else
            {
                teleportAvatarBasedOnLastPos(false, false);
                if (hasAvatarControl)
                {
                    avatarControl!.showAvatar(false);
                    avatarControl.DialogLocker = AvatarController.eDialogLocker.dialog;
                }
                // Setup may have marked the point visited from the save, so it is reopened and
                // forced ready before the entry is simulated; the teleport above was asked not to
                // trigger a dialog itself.
                pr3.IsVisited = false;
                pr3.forceIsReadyForEvents();
                pr3.onEnterProximity();
                ScreenLoading.hideLoadingScreen();
                isSetupFromSaveState = true;
                markSetup();
                return;
            }
        }

        // The condition groups as (visited or tutorial over), so either one alone gives the post
        // step.
        KstQueries.tutoStep = state.isPpVisited(eChapter.zero, eMainPerso.thesee, PpType.ppf, 1) || data.isTutorialOver
            ? KstQueries.eTutoStep.post_ch0_the_ppf1_end : KstQueries.eTutoStep.pre_ch0_the_ppf1_end;
        // From chapter deux on the light lock counts as earned: a save without it is corrected and
        // the toggle shown. Chapters zero and un are left alone.
        if (thisChapter >= eChapter.deux && thisChapter <= eChapter.cinq)
        {
            if (!data.isLightLockBtnUnlocked)
            {
                Debug.LogWarning(getStamp() + " Light lock not unlocked post ch1? Unlocking", this);
                data.isLightLockBtnUnlocked = true;
            }
            if (hasMenuControl && !menuControl!.IsLockToggleVisible)
            {
                Debug.LogWarning(getStamp() + " Light lock not visible post ch1? Appearing", this);
                menuControl.IsLockToggleVisible = true;
            }
        }

        // Saved last lines mean a dialog was interrupted midway. The noDialog locker makes
        // onEnterProxObject refuse zone entries, so placing the avatar inside the point's zone
        // does not start the dialog afresh while it is being resumed.
        if (state.hasLastDialogLines())
        {
            if (hasAvatarControl) avatarControl!.DialogLocker = AvatarController.eDialogLocker.noDialog;
            var current = state.getCurrentPp(thisPerso);
            // Stays null when the save names no current point or when the map lacks it; both end
            // in the error below, with the loading screen still hidden.
            var mpp = current is null ? null : getPassagePoint(current.type, current.index);
            if (mpp is not null)
            {
                teleportAvatarBasedOnLastPos(false, false);
                resumeThenHideLoading(mpp, true);
            }
            else
            {
                Debug.LogError(getStamp() + " Couldn't find current pp from save state", this);
                hideLoadingWhenMapReady();
            }
        }
        else if (data.isIncomingDialog)
        {
            if (hasAvatarControl) avatarControl!.DialogLocker = AvatarController.eDialogLocker.dialog;
            // The avatar must be placed first: the point to restart is found by its collision with
            // the avatar.
            teleportAvatarBasedOnLastPos(false, true);
            var mpp = getUnvisitedPps(true).FirstOrDefault(p => p.isAvatarCollision());
            if (mpp is not null)
            {
                // The same reopening as for the light-lock replay: not visited, forced ready, then
                // entered by hand.
                mpp.IsVisited = false;
                mpp.forceIsReadyForEvents();
                mpp.onEnterProximity();
                ScreenLoading.hideLoadingScreen();
                if (hasAvatarControl) avatarControl!.showAvatar(false);
            }
            else Debug.LogWarning("   L mpp not found when trying to restart incoming dialog?", this);
            isSetupFromSaveState = true;
            markSetup();
            return;
        }
        else
        {
            // No dialog was running or due: the avatar goes to its saved place and the main camera
            // is set without a blend.
            if (hasAvatarControl) avatarControl!.showAvatar(false);
            teleportAvatarBasedOnLastPos(false, false);
            blendToMainCam(0f, true);
            hideLoadingWhenMapReady();
        }
        isSetupFromSaveState = true;
        markSetup();
    }

    // Resumes the point's saved dialog; once the resume has run, hides the loading screen (at most 2 s later).
    private void resumeThenHideLoading(MapPassagePoint mpp, bool showAvatar)
    {
        // Started without being awaited, since it may first load media. IsResumingDialog must
        // therefore be seen to rise before hideWhenResumed can wait for it to fall.
        waitForMediaThenResumeDialog(mpp).Forget(this);
        var dialog = dialControl ?? KstQueries.getDialogController();
        if (dialog is null)
        {
            hideLoadingWhenMapReady();
            return;
        }
        waitThenDoAction(() => dialog.IsResumingDialog, () => hideWhenResumed(dialog, showAvatar).Forget(this));
    }

    private async Task hideWhenResumed(DialogController dialog, bool showAvatar)
    {
        float elapsed = 0f;
        // A resume that ends after 0.5 seconds shows the map then; one still running at 2 seconds
        // no longer holds the loading screen.
        while (dialog.IsResumingDialog && elapsed < 2f)
        {
            await FrameTasks.NextFrame();
            elapsed += FrameTime.DeltaTime;
        }
        ScreenLoading.hideLoadingScreen();
        if (showAvatar && hasAvatarControl) avatarControl!.showAvatar(false);
    }

    /// <summary>Places the avatar at the playing character's saved map position (ppo 0 without one); once per scene.</summary>
    public void teleportAvatarBasedOnLastPos(bool randomPosAround, bool triggerDialog)
    {
        if (isAvatarTeleportedForSetup)
        {
            Debug.LogWarning(getStamp() + " already teleported avatar for chapter setup, aborting", this);
            return;
        }
        // A missing save state and a stored zero vector are treated alike: both mean that there is
        // no saved position.
        var pos = saveState()?.getSavePerso(thisPerso).lastMapLocalPosition ?? Vector3.Zero;
        if (pos == Vector3.Zero)
        {
            Debug.LogWarning(getStamp() + " L  No saved pos, falling back on ppo0", this);
            var p0 = ppo0();
            if (p0 is null)
            {
                Debug.LogError(getStamp() + " L  No ppo0 found", this);
                // The teleported flag stays false on this path, so a later call can still place
                // the avatar.
                return;
            }
            var world = p0.teleportTarget is not null ? p0.teleportTarget.Position : p0.Transform.Position;
            // The fallback is a world position, converted to map-local space because
            // teleportToMapLocalPos expects that. The random offset is dropped, so the avatar
            // stands exactly at ppo 0.
            pos = mapLayer is not null ? mapLayer.Transform.InverseTransformPoint(world) : world;
            randomPosAround = false;
        }
        avatarControl?.teleportToMapLocalPos(pos, randomPosAround, triggerDialog);
        isAvatarTeleportedForSetup = true;
    }

    /// <summary>Loads the point's media, makes it current, zooms in on a first visit and resumes its saved dialog.</summary>
    public async Task waitForMediaThenResumeDialog(MapPassagePoint mpp)
    {
        var token = DestroyCancellationToken;
        // A point without media references skips the load and goes on at once.
        if (mpp.HasMediaRefs)
        {
            mpp.loadAsyncMediaRefs();
            await FrameTasks.WaitUntil(() => mpp.IsMediaReady, token);
        }
        CurrentMapPassagePoint = mpp;
        if (!mpp.IsPpo0 && mpp.Status == MapPassagePoint.ePassagePointStatus.Unexplored)
        {
            // No destination is passed, so the zoom factor comes from the point or the settings,
            // even where a normal entry would have used a destination's override.
            resolveZoomParameters(mpp, null);
            // The map size is set directly instead of through zoomMap, so the zoomed flag has to
            // be raised by hand. A camSize of 10 with a factor of 2 gives a map size of 5.
            setMapSize(camSize / currentZoomFactor);
            isMapZoomed = true;
            blendToPpCam(mpp.getCameraDest(), 1f / currentZoomSpeed, true);
        }
        if (hasSndControl) sndControl!.onPpDialogResuming(mpp.ppType, mpp.ppIndex);
        // The point's events are handled before the dialog resumes, once the point is current and
        // its media are ready.
        mpp.handleEvents("");
        (dialControl ?? KstQueries.getDialogController())?.resumeDialogFromSaveState();
        if (hasVignControl) vignControl!.solveVignetteColor();
    }
}
