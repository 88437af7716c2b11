/*
 * Brings the avatar, cameras, dialog and loading screen into place when a chapter is entered, by
 * one of two ways. setupFromDialog starts at ppo 0 and launches the section held in
 * _dialogSectionTarget; setupFromTransition picks one owed sequence from the flags of the saved
 * game and of utControl. Both call markSetup and return while the waits they registered may still
 * have to place the avatar, launch a dialog or hide the loading screen. The load methods hold the
 * transformation's illustration and portrait, which transfoSequence releases after its dialog.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Game.Story;

public partial class ChapterController
{
    /// <summary>Brings the avatar in at ppo 0 and launches the requested section there.</summary>
    public void setupFromDialog()
    {
        if (hasAvatarControl) avatarControl!.DialogLocker = AvatarController.eDialogLocker.noDialog;
        if (isChapter0()) setupFromDialogChapter0();
        else setupFromDialogChapter();
        // Reached without awaiting the steps started above, so being set up does not mean that the
        // avatar is placed or the dialog launched.
        markSetup();
    }

    /// <summary>
    /// Two waits run side by side: one places the avatar once it has its symbol, the other starts
    /// chapterDialogEntrySequence once the map is ready and the chapter-end loader is done. A null
    /// p0 is carried through, and the sequence then skips the wait for its media.
    /// </summary>
    private void setupFromDialogChapter()
    {
        if (hasMenuControl) menuControl!.showMainUI(true);
        // Raised again by chapterDialogEntrySequence after the zoom, the teleport effect and the
        // delay; lowering it here keeps an earlier entry from counting for this one.
        IsAvatarRdyOnChapterEnter = false;
        var p0 = ppo0();
        CurrentMapPassagePoint = p0;
        // Requested this early so that the media load during the zoom; the sequence waits for
        // IsMediaReady before it launches the dialog.
        if (p0 is { HasMediaRefs: true }) p0.loadAsyncMediaRefs();
        if (hasAvatarControl)
        {
            var avatar = avatarControl!;
            waitThenDoAction(() => avatar.HasSymbol, () =>
            {
                avatar.showAvatar(true);
                avatar.orientate(avatarOrientation);
                avatar.teleportToPp(p0, false);
                blendToMainCam(0f, true);
                // The wide size from which zoomMapOnChapterEnter starts. Both fall back to 30, so
                // without settings the zoom runs from 30 to 15 with no jump at its start.
                setMapSize(settings?.camOrthoSizeOnChapterEnter ?? 30f);
            });
        }
        waitThenDoAction(() => isMapReady() && isChapterEndLoaderCycleDone(),
            () => chapterDialogEntrySequence(p0).Forget(this));
    }

    // Without a chapter-end transition behind it (no loader, or the loader hidden) the entry does not wait for its cycle.
    private static bool isChapterEndLoaderCycleDone() => KstChapterEndLoader.Instance is not { IsVisible: true } loader || loader.IsLoadingAnimationCycleOver;

    /// <summary>
    /// The loading screen goes before the zoom so that the zoom is seen, and the dialog is launched
    /// only after zoom, effect, delay and media. The save comes last, once the entry has gone
    /// through.
    /// </summary>
    private async Task chapterDialogEntrySequence(MapPassagePoint? p0)
    {
        var avatar = avatarControl;
        avatar?.toggleBeforeTeleportInFx(true);
        ScreenLoading.hideLoadingScreen();
        await zoomMapOnChapterEnter();
        // An avatar without a teleport-in effect object has no effect to wait for.
        if (avatar is { teleportIn: not null })
        {
            // A teleport-in cut short (the avatar hidden or moved meanwhile) never starts its effect.
            await FrameTasks.WaitUntil(() => avatar.IsTeleportInActive || !avatar.IsSymbolTeleportingIn);
            await FrameTasks.WaitUntil(() => !avatar.IsTeleportInActive);
        }
        // Without an avatar or its settings the pause is 1 s.
        await FrameTasks.Delay(avatar?.Settings?.delayBeforePpoDialog ?? 1f);
        IsAvatarRdyOnChapterEnter = true;
        if (p0 is not null) await FrameTasks.WaitUntil(() => p0.IsMediaReady);
        // A consequence met at the swap that brought this entry plays its long dialog first: launching the section
        // would cut it short.
        await FrameTasks.WaitUntil(isEntryDialogFree);
        launchDialogTarget();
        if (hasVignControl) vignControl!.startVignetting();
        // The current point must be set before the save below, or the saved game would still hold
        // the previous one.
        if (saveState() is { } state) state.setCurrentPp(thisPerso, new KstPassagePoint(thisChapter, thisPerso, PpType.ppo, 0));
        KstSaveManager.manager.setVolatileState(false);
        KstSaveManager.manager.save(true);
    }

    /// <summary>
    /// A missing controller counts as free, since null matches neither pattern; otherwise the entry
    /// would wait for ever. A destroyed consequence action does not hold the entry back either,
    /// even if it still reports playing dialogs.
    /// </summary>
    private bool isEntryDialogFree()
    {
        if ((hasUtControl ? utControl : KstQueries.getUTController())?.getActiveConsequenceAction() is { IsDestroyed: false, IsPlayingDialogs: true }) return false;
        return (dialControl ?? KstQueries.getDialogController()) is not { ActiveDialog: true };
    }

    /// <summary>
    /// Takes the target and clears the field before launching, so one request launches at most one
    /// section. A second call finds null and logs an error, unless the chapter's dialogs are known
    /// to be missing.
    /// </summary>
    private void launchDialogTarget()
    {
        var target = _dialogSectionTarget;
        _dialogSectionTarget = null;
        if (target is null)
        {
            // A chapter without dialogs said so when it was asked for; its map plays without an entry dialog.
            if (!isDialogsMissing) Debug.LogError(getStamp() + " No dialog section to launch for the chapter entry", this);
            return;
        }
        var dialog = dialControl ?? KstQueries.getDialogController();
        if (dialog is null) Debug.LogError(getStamp() + " No dialog module to launch " + target.uid, this);
        else dialog.launchDialogByUid(target.uid);
    }

    /// <summary>
    /// The requested uid decides the placement: Ch0SpecificEntryUid keeps the avatar hidden and
    /// prefers the spawn position of the active consequence, while other uids make ppo 0 the
    /// current point first. launchAndHide then launches the section, after the media of ppo 0 if it
    /// has references to some.
    /// </summary>
    private void setupFromDialogChapter0()
    {
        var p0 = ppo0();
        CurrentMapPassagePoint = p0;
        // Copied now because launchDialogTarget clears the field, and launchAndHide needs the uid
        // after that call to choose how the loading screen goes.
        var uid = _dialogSectionTarget?.uid ?? "";
        if (uid == Ch0SpecificEntryUid)
        {
            if (hasAvatarControl)
            {
                var avatar = avatarControl!;
                waitThenDoAction(() => avatar.HasSymbol, () =>
                {
                    avatar.showAvatar(false);
                    // The spawn position comes from the active action's consequences, so it must
                    // be read before clearPendingConsequence below destroys them.
                    if (hasUtControl && utControl!.getActiveConsequenceAction() is { } action && ConsequenceAction.pickSpawnPosition(action.consequences) is { } spawn)
                    {
                        avatar.moveAvatar(spawn, true, false, null);
                        waitThenDoAction(isChapterSetup, () => blendToMainCam(0f, true));
                    }
                    else teleportAvatarBasedOnLastPos(false, false);
                    if (hasUtControl) clearPendingConsequence();
                });
            }
        }
        else
        {
            // Set outside the wait for the symbol, so the current point is already ppo 0 when the
            // avatar is placed from its last position.
            saveState()?.setCurrentPp(thisPerso, new KstPassagePoint(eChapter.zero, thisPerso, PpType.ppo, 0));
            if (hasAvatarControl)
            {
                var avatar = avatarControl!;
                waitThenDoAction(() => avatar.HasSymbol, () =>
                {
                    teleportAvatarBasedOnLastPos(false, false);
                    blendToMainCam(0f, true);
                });
            }
        }

        void launchAndHide()
        {
            launchDialogTarget();
            // The one-frame pause gives the launched dialog time to begin its media fade-in;
            // tested at once, isFadingIn could still be false and the loading screen would go too
            // soon. A missing container passes the test, so the screen is still hidden.
            if (uid is Ch0TheseeEntryUid or Ch0AsterionEntryUid)
                waitOneFrameThenDoAction(() => waitThenDoAction(() => KstQueries.getDialogController()?.DialView?.DialogMediaContainer is not { isFadingIn: true },
                    ScreenLoading.hideLoadingScreen));
            else if (uid == Ch0SpecificEntryUid) hideLoadingWhenMapReady();
            else ScreenLoading.hideLoadingScreen();
        }
        if (p0 is { HasMediaRefs: true })
        {
            p0.loadAsyncMediaRefs();
            waitThenDoAction(() => p0.IsMediaReady, launchAndHide);
        }
        else
        {
            if (uid is not (Ch0TheseeEntryUid or Ch0AsterionEntryUid or Ch0SpecificEntryUid)) ScreenLoading.hideLoadingScreen();
            launchAndHide();
        }
        // The other character starts afresh too: without a current point or last dialog lines, a
        // later setupFromTransition for it finds no interrupted dialog to resume.
        if (saveState() is { } state)
        {
            var other = KstQueries.getOtherMainPerso(thisPerso);
            state.setCurrentPp(other, null);
            state.clearLastDialogLines(other);
        }
    }

    /// <summary>Places the avatar where the character was and plays what the swap owes: the transformation, the
    /// reverse transformation, the pending consequence, the bad-consequence return dialog or the interrupted dialog.</summary>
    public void setupFromTransition()
    {
        var state = saveState();
        var data = state?.saveData;
        // Comes first because it overrides the other cases: the pending consequence and both
        // transformation flags are dropped, and the avatar is neither placed nor hidden here. The
        // early return is why this branch calls markSetup itself.
        if (state is not null && state.isBadCons(thisPerso))
        {
            if (hasUtControl) clearPendingConsequence();
            data!.isTransfoDialogPending = eMainPersoNone.None;
            data.isTransfoReverseDialogPending = eMainPersoNone.None;
            // The map is hidden under its overlay; an overlay that did not load (none is authored for chapter 0) was logged by its load.
            waitAtMostThenDoAction(() => !hasUtControl || utControl!.isBadMapRefLoaded || !utControl.isBadMapRefLoading,
                "The bad-consequence map of " + getChapterId(), ScreenLoading.hideLoadingScreen, DestroyCancellationToken);
            markSetup();
            return;
        }
        if (hasAvatarControl) avatarControl!.showAvatar(false);
        // The cast relies on both enums giving a character the same number: asterion is 1 and
        // Asterion is 1. None is 2, so it equals neither character and the two pending tests below
        // fail on it.
        var me = (eMainPersoNone)(int)thisPerso;
        if (data is not null && data.isTransfoDialogPending == me)
        {
            // For asterion the names become "transfo-ast-1" and "portrait_asterion"; they must
            // match the asset names exactly.
            var shortLabel = thisPerso == eMainPerso.thesee ? "the" : "ast";
            var longLabel = thisPerso == eMainPerso.thesee ? "thesee" : "asterion";
            var illus = "transfo-" + shortLabel + "-1";
            var portrait = "portrait_" + longLabel;
            // The loads run together, and IsCompleted is also true of a failed or cancelled task,
            // so a failure does not hold the sequence until the time limit.
            var loads = Task.WhenAll(loadTransfoIllusAsync(illus, null), loadAsyncPortrait(portrait, null));
            loads.Forget(this);
            // The transformation plays once both loads end; what did not load was logged by its load and is left out.
            waitAtMostThenDoAction(() => loads.IsCompleted, "The transformation pictures \"" + illus + "\" and \"" + portrait + "\"", () =>
            {
                if (!isTransfo1IllusLoaded || !isPortraitLoaded)
                    Debug.LogError(getStamp() + " The transformation plays without \"" + (isTransfo1IllusLoaded ? portrait : illus) + "\", which did not load", this);
                transfoSequence(illus, portrait).Forget(this);
            }, DestroyCancellationToken);
            teleportAvatarBasedOnLastPos(false, false);
            blendToMainCam(0f, true);
            if (hasUtControl) clearPendingConsequence();
            // Cleared while transfoSequence may still be waiting; the sequence works from its own
            // arguments, and the next transition does not play it again.
            data.isTransfoDialogPending = eMainPersoNone.None;
        }
        else if (data is not null && data.isTransfoReverseDialogPending == me)
        {
            teleportAvatarBasedOnLastPos(false, false);
            blendToMainCam(0f, true);
            // There are no pictures to load here, so the map alone is awaited before the loading
            // screen goes and the dialog opens.
            waitAtMostThenDoAction(isMapReady, "The map of " + getChapterId(), () =>
            {
                ScreenLoading.hideLoadingScreen();
                KstQueries.getDialogController()?.launchTransfoReverseDialog();
            });
            if (hasUtControl) clearPendingConsequence();
            data.isTransfoReverseDialogPending = eMainPersoNone.None;
        }
        else if (hasUtControl && utControl!.IsNonNonePendingConsequence)
        {
            // Only the active action is forgotten; unlike clearPendingConsequence, this does not
            // destroy the queued consequences and actions. The avatar is not teleported in this
            // branch.
            utControl.clearActiveConsequenceAction();
            utControl.IsNonNonePendingConsequence = false;
            hideLoadingWhenMapReady();
        }
        else
        {
            // Raises the flag when the other character is in a bad consequence and the saved game
            // does not yet mark the return dialog as seen. A flag that is already up is kept as it
            // is.
            if (!IsConsBadReturnDialogPending && state is not null && state.isBadCons(KstQueries.getOtherMainPerso(thisPerso)) && !data!.isConsBadReturnDialogSeen)
                IsConsBadReturnDialogPending = true;
            if (IsConsBadReturnDialogPending)
            {
                IsConsBadReturnDialogPending = false;
                KstQueries.getDialogController()?.launchConsBadReturnDialog();
                // Stored in the saved game, so the test above does not raise the flag again on the
                // next swap.
                data!.isConsBadReturnDialogSeen = true;
                teleportAvatarBasedOnLastPos(false, false);
                blendToMainCam(0f, true);
                hideLoadingWhenMapReady();
            }
            else
            {
                teleportAvatarBasedOnLastPos(false, false);
                blendToMainCam(0f, true);
                if (state is not null && state.hasLastDialogLines())
                {
                    // The dialog resumes at the saved point, which must also exist on this
                    // chapter's map. If either lookup gives null, the map is shown without the
                    // dialog and the last lines stay stored.
                    var current = state.getCurrentPp(thisPerso);
                    var mpp = current is null ? null : getPassagePoint(current.type, current.index);
                    if (mpp is not null) resumeThenHideLoading(mpp, false);
                    else
                    {
                        Debug.LogError(getStamp() + " Couldn't find current pp from save state", this);
                        Debug.LogWarning(getStamp() + " L  Aborting to resume dialog", this);
                        hideLoadingWhenMapReady();
                    }
                }
                else hideLoadingWhenMapReady();
            }
        }
        markSetup();
    }

    /// <summary>
    /// Runs the transformation from loading screen to release of its pictures. A map that is late
    /// is logged and no longer waited for, so the player is not left behind the loading screen.
    /// </summary>
    private async Task transfoSequence(string illus, string portrait)
    {
        if (!await FrameTasks.WaitUntilOrTimeout(isMapReady, LoadWaitTimeout, DestroyCancellationToken))
            Debug.LogError(getStamp() + $" The map of {getChapterId()} did not come within {LoadWaitTimeout} s; the transformation plays over it", this);
        ScreenLoading.hideLoadingScreen();
        var dialog = KstQueries.getDialogController();
        dialog?.launchTransfoDialog();
        await FrameTasks.WaitUntil(() => !isDialogActive());
        var container = dialog?.DialView?.DialogMediaContainer;
        if (container is not null)
        {
            // Waits for the fade-out to begin and then to end, because the pictures may be on view
            // until then; a single test for "not fading" could pass before the fade starts.
            await FrameTasks.WaitUntil(() => container.isFadingOut);
            await FrameTasks.WaitUntil(() => !container.isFadingOut);
        }
        await FrameTasks.NextFrame();
        unloadTransfoIllus(illus);
        unloadPortrait(portrait);
    }

    /// <summary>
    /// An async method cannot take ref parameters, so the two flags travel in Ref boxes and are
    /// copied back after the await; until then the fields keep their old values. onDone runs after
    /// an invalid handle too, so a caller must check isTransfo1IllusLoaded.
    /// </summary>
    public async Task loadTransfoIllusAsync(string assetName, Action? onDone)
    {
        var loaded = new KstAddressables.Ref<bool>(isTransfo1IllusLoaded);
        var loading = new KstAddressables.Ref<bool>(isTransfo1IllusLoading);
        var handle = await KstAddressables.loadAsyncMediaAsset<Sprite>(assetName, assetName + " illus", loaded, loading, mediaAtlas(), DestroyCancellationToken);
        isTransfo1IllusLoaded = loaded.Value;
        isTransfo1IllusLoading = loading.Value;
        // An invalid handle is not stored, so the field keeps what it held before.
        if (handle.IsValid) transfo1IllusHandle = handle;
        onDone?.Invoke();
    }

    /// <summary>
    /// Works like loadTransfoIllusAsync, but for a GameObject, with the suffix " anim" and its own
    /// flags and handle.
    /// </summary>
    public async Task loadAsyncPortrait(string assetName, Action? onDone)
    {
        var loaded = new KstAddressables.Ref<bool>(isPortraitLoaded);
        var loading = new KstAddressables.Ref<bool>(isPortraitLoading);
        var handle = await KstAddressables.loadAsyncMediaAsset<GameObject>(assetName, assetName + " anim", loaded, loading, mediaAtlas(), DestroyCancellationToken);
        isPortraitLoaded = loaded.Value;
        isPortraitLoading = loading.Value;
        if (handle.IsValid) portraitHandle = handle;
        onDone?.Invoke();
    }

    // The pending consequence is dropped: its queue and actions are destroyed and the active action forgotten.
    private void clearPendingConsequence()
    {
        if (!hasUtControl) return;
        utControl!.IsNonNonePendingConsequence = false;
        utControl.destroyAllCurrentConsequencesAndActions();
        utControl.clearActiveConsequenceAction();
    }

    /// <summary>
    /// Gives the loads a catalogue in every case. The empty one is kept in the field, so the error
    /// is logged once and later loads share it.
    /// </summary>
    private DialogMediaChapterAtlas mediaAtlas()
    {
        if (dialogMediaChapterAtlas is null)
        {
            Debug.LogError(getStamp() + " No media catalogue on this chapter: the loaded media are filed nowhere", this);
            dialogMediaChapterAtlas = new DialogMediaChapterAtlas();
        }
        return dialogMediaChapterAtlas;
    }

    /// <summary>
    /// The suffix must stay the same as in loadTransfoIllusAsync, since both build the media name
    /// from it. The flag is passed on before it is lowered, so the unload sees whether the picture
    /// was loaded.
    /// </summary>
    public void unloadTransfoIllus(string assetName)
    {
        KstAddressables.unloadMediaAsset(assetName + " illus", isTransfo1IllusLoaded, transfo1IllusHandle);
        isTransfo1IllusLoaded = false;
    }

    /// <summary>
    /// Pairs with loadAsyncPortrait through the suffix " anim", under the same rule.
    /// </summary>
    public void unloadPortrait(string assetName)
    {
        KstAddressables.unloadMediaAsset(assetName + " anim", isPortraitLoaded, portraitHandle);
        isPortraitLoaded = false;
    }
}
