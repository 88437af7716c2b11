/*
 * Runs the dialogs tied to map points, from the avatar entering a zone to the dialog's end.
 * onEnterProxObject filters the entry and passes it to the passage-point or reaction-point path;
 * each path starts an unawaited task that waits for its conditions, then hands the dialog id to
 * the dialog controller. onDialogEnded is the other end: it saves the avatar's place, records the
 * visit by dialog type and clears the current points. The two ends share the current point fields,
 * the zoom speeds resolved on entry and the camera-capture flag, so what an entry sets must last
 * until its dialog ends.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Story;

public partial class ChapterController
{
    /// <summary>The avatar entered a point's zone; returns the dialog id requested, empty when the entry is refused.</summary>
    public virtual string onEnterProxObject(MapProximityObject prox, AvatarController.eDialogLocker lockDialog)
    {
        if (lockDialog == AvatarController.eDialogLocker.noDialog)
        {
            Debug.LogWarning(getStamp() + " Dialog is locked, no prox event", this);
            return "";
        }
        // Without a dialog controller or view, media is null and the pattern is false, so the two
        // static flash flags alone decide.
        var media = (dialControl ?? KstQueries.getDialogController())?.DialView?.DialogMediaContainer;
        if (media is { IsFlashVisible: true } || FlashAction.isFlashLocker || FlashAction.isFlashIncoming)
        {
            Debug.LogWarning(getStamp() + " Flash action is on, no prox event", this);
            return "";
        }
        if (lockDialog == AvatarController.eDialogLocker.onResumingFromSave) return "";
        // The cached dialControl is required here, although the flash check accepts the one from
        // KstQueries: the passage-point path dereferences the field directly.
        if (!hasDialControl)
        {
            Debug.LogWarning(getStamp() + " No dialog module", this);
            return "";
        }
        return prox switch
        {
            MapPassagePoint mpp => enterPassagePoint(mpp),
            MapReactionPoint mpr => enterReactionPoint(mpr),
            _ => "",
        };
    }

    /// <summary>
    /// Nothing in the chapter changes until the point has given an id; a blank id goes back to the
    /// caller as it came.
    /// </summary>
    private string enterPassagePoint(MapPassagePoint mpp)
    {
        var dialogId = mpp.requestDialogId(out var handled, out var isTimeline);
        if (string.IsNullOrWhiteSpace(dialogId))
        {
            if (!handled) Debug.LogWarning("Tried to startup a dialog at " + mpp.GameObject.Name + " but no id given", mpp.Transform);
            return dialogId;
        }
        // Must be set before waitThenRequestPpDialog is called, since that task captures the
        // current point in its first, synchronous part.
        CurrentMapPassagePoint = mpp;
        avatarControl?.hideCristalTrail();
        if (!isTimeline)
        {
            var dest = mpp.calcClosestDestPos();
            var cameraTarget = dest is { HasCameraDest: true } ? dest.CameraDest : mpp.getCameraDest();
            // Only a first visit zooms, and not for ppo 0. The parameters are resolved first
            // because the blend time is the inverse of the speed: a zoom speed of 2 gives a blend
            // of 0.5.
            if (!mpp.IsPpo0 && mpp.Status == MapPassagePoint.ePassagePointStatus.Unexplored)
            {
                resolveZoomParameters(mpp, dest);
                zoomMap();
                blendToPpCam(cameraTarget, 1f / currentZoomSpeed, false);
            }
        }
        IsDialogIncoming = true;
        if (hasMenuControl) menuControl!.disableCristalBtn();
        dialControl!.resetSurpTimerMax();
        // A timeline dialog starts without delay; otherwise the point's own delay wins over the
        // settings' one, and 0 is used without settings.
        var delay = isTimeline ? 0f : mpp.hasDialogDelay(out var own) ? own : settings?.delayBeforePpDialog ?? 0f;
        if (mpp.IsPpo) WebcamBridge.addLocker(this);
        // The |= keeps a hold taken by an earlier entry when this point is not a ppo;
        // onPpDialogEnded releases it.
        holdsCameraCapture |= mpp.IsPpo;
        if (hasSndControl) sndControl!.onPpEntered(mpp.ppType, mpp.ppIndex);
        waitThenRequestPpDialog(dialogId, delay, isTimeline).Forget(this);
        var moveToDest = mpp.MoveAvatarToDestOnEnter && !isTimeline;
        var dialog = dialControl;
        // Runs beside the request started above, which waits for the avatar to stand still: the
        // stop or the walk to the destination ordered here decides how long that takes.
        waitOneFrameThenDoAction(() => waitThenDoAction(() => !dialog.ActiveDialog, () => handleAvatarOnEntry(mpp, moveToDest)));
        return dialogId;
    }

    private void handleAvatarOnEntry(MapPassagePoint mpp, bool moveToDest)
    {
        if (!hasAvatarControl) return;
        if (moveToDest)
        {
            // The destination's name is added to the current dialog, when the point yields a
            // destination.
            mpp.moveAvatarToClosestDestinationPos(out var destTransform);
            if (destTransform is not null) (dialControl ?? KstQueries.getDialogController())?.addItemToCurrentDialog(destTransform.GameObject.Name);
        }
        else avatarControl!.stopAvatar();
    }

    // The point's zoom and fade parameters, each the point's own value when it overrides one, else the settings'.
    private void resolveZoomParameters(MapProximityObject point, MapProximityObjectDestinationPosition? dest)
    {
        // The destination's zoom factor comes before the point's: with 2 on the destination and
        // 1.5 on the point, 2 is used. The speeds have no destination override, and their last
        // fallback of 1 keeps the blend times, computed as 1 / speed, at 1.
        currentZoomFactor = dest is { overrideZoomFactor: true } ? dest.zoomFactor
            : point.hasZoomFactor(out var factor) ? factor : settings?.mapZoomFactor ?? 1f;
        currentZoomSpeed = point.hasZoomSpeed(out var zoomSpeed) ? zoomSpeed : settings?.mapZoomAnimSpeed ?? 1f;
        currentDezoomSpeed = point.hasDezoomSpeed(out var dezoomSpeed) ? dezoomSpeed : settings?.mapDezoomAnimSpeed ?? 1f;
        CurrentMediaFadeOutSpeed = point.hasMediaFadeOutSpeed(out var fade) ? fade : mediaFadeOutAnimSpeed();
    }

    /// <summary>
    /// Unlike a passage point, the reaction point becomes current even when it gives no dialog id.
    /// </summary>
    private string enterReactionPoint(MapReactionPoint mpr)
    {
        currentMapReactionPoint = mpr;
        var dialogId = mpr.requestDialogId();
        if (!string.IsNullOrWhiteSpace(dialogId)) requestPrDialog(mpr, dialogId).Forget(this);
        return dialogId;
    }

    // The request survives the avatar leaving the zone, not the chapter scene.
    private async Task requestPrDialog(MapReactionPoint mpr, string dialogId)
    {
        var token = DestroyCancellationToken;
        await FrameTasks.Delay(mpr.TimeBeforeActivation, token);
        // The flash flags are tested after the delay because a flash may have begun during it,
        // long after onEnterProxObject let the entry through.
        await FrameTasks.WaitUntil(() => !FlashAction.isFlashIncoming && !FlashAction.isFlashLocker && mpr.IsMediaReady, token);
        IsDialogIncoming = true;
        if (hasMenuControl) menuControl!.disableCristalBtn();
        dialControl?.resetSurpTimerMax();
        if (hasAvatarControl)
        {
            if (!mpr.DontStopAvatarOnEnter) avatarControl!.stopAvatar();
            if (mpr.hasAvatarOrientation(out var orientation)) avatarControl!.orientate(orientation);
        }
        // The flag just raised is this request's own: wait for the dialog controller alone.
        await FrameTasks.WaitUntil(() => (dialControl ?? KstQueries.getDialogController()) is not { ActiveDialog: true }, token);
        (dialControl ?? KstQueries.getDialogController())?.onPrDialogRequest(dialogId);
    }

    /// <summary>Requests the passage-point dialog once the point's media are ready, no dialog runs and the avatar has
    /// stopped (or the maximum delay has passed); dropped while a character swap runs.</summary>
    public async Task waitThenRequestPpDialog(string dialogId, float delay, bool isTimelineDialog)
    {
        var token = DestroyCancellationToken;
        var maxDelay = settings?.maxDelayBeforeTriggeringPpDialog ?? 4f;
        // Captured once, so a later change of the current point does not alter which media this
        // request waits for.
        var mpp = currentMapPassagePoint;
        float elapsed = 0f;
        var dialog = dialControl!;
        while (true)
        {
            var ready = (mpp is null || mpp.IsMediaReady) && !dialog.ActiveDialog;
            // The maximum delay overrides only the avatar's movement. With a maximum of 4, an
            // avatar still walking at 4 no longer holds the dialog back, but media that are not
            // ready or a running dialog still do, however long they take.
            var stopped = avatarControl is not { } avatar || !avatar.isAvatarMoving() || elapsed >= maxDelay;
            if (ready && stopped) break;
            await FrameTasks.NextFrame(token);
            elapsed += GameTime.deltaTime;
        }
        if (swapControl is { } swap && swap.isSwapping())
        {
            dialog.IsTimelineDialog = false;
            // The point's dialog will not run: nothing would clear the volatile mark its entry set.
            if (mpp is { setVolatileSaveDuringPp: true } or { isLastPpo: true }) MapProximityObject.clearVolatileSave();
            return;
        }
        // onPpDialogEnded reads this flag to leave a timeline dialog out of the visited points.
        // The delay is not waited here but passed on to the dialog controller.
        if (isTimelineDialog) dialog.IsTimelineDialog = true;
        dialog.onPpDialogRequest(dialogId, delay);
    }

    /// <summary>The natural end of a dialog: records the visit and the avatar's place, then gives the map back.</summary>
    public virtual void onDialogEnded(DialogLineHead lineHead)
    {
        IsDialogIncoming = false;
        isDialogIncomingBackOrDestr = false;
        // Stored in the map layer's local space, which teleportAvatarBasedOnLastPos reads back, so
        // moving or scaling the layer does not shift the saved place.
        if (hasAvatarControl && mapLayer is not null && saveState() is { } state)
            state.getSavePerso(thisPerso).lastMapLocalPosition = mapLayer.Transform.InverseTransformPoint(avatarControl!.Transform.Position);
        switch (lineHead.dialogType)
        {
            case eDialogType.ppf:
            case eDialogType.ppo:
                onPpDialogEnded(lineHead);
                break;
            case eDialogType.destr:
            case eDialogType.back:
                onBackOrDestrDialogEnded(lineHead);
                break;
            case eDialogType.pr:
                // The point is told first, because onPrDialogEnded clears currentMapReactionPoint.
                currentMapReactionPoint?.onDialogEnded(lineHead);
                onPrDialogEnded(lineHead);
                break;
            default:
                // Other dialog types return here and leave the current passage points as they are.
                return;
        }
        // Cleared last: the handlers above still read both fields.
        CurrentMapPassagePoint = null;
        CurrentMapPassagePointDuringBackOrDestr = null;
    }

    private void onPpDialogEnded(DialogLineHead lineHead)
    {
        var dialog = dialControl ?? KstQueries.getDialogController();
        // The visit is built from the line head, not from the current point, so it is recorded
        // even when no point is current.
        if (dialog is not { IsTimelineDialog: true } && saveState() is { } state)
            state.addVisitedPassagePoint(thisPerso, new KstPassagePoint(thisChapter, thisPerso, KstEnums.convertDialogTypeToPassagePointType(lineHead.dialogType), lineHead.dialogTypeIdx));
        if (hasSndControl) sndControl!.getSoundMap()?.callSnapshot(SndActMap.MapSnapshotStates.MAP_FOCUS);
        IsDezoomingMap = true;
        // Kept in a local because onDialogEnded clears the current point before the deferred
        // action below runs.
        var captured = currentMapPassagePoint;
        // The dezoom starts a frame later at the earliest, and only once the map background has
        // done one scan; without a background controller there is nothing to wait for.
        waitOneFrameThenDoAction(() => waitThenDoAction(() => mapBackgroundController is not { isOneScanDone: false }, () =>
        {
            dezoomMap();
            blendToMainCam(1f / currentDezoomSpeed, false);
            if (hasSndControl && captured is not null) sndControl!.onPpExited(captured.ppType, captured.ppIndex);
        }));
        if (captured is not null) captured.onDialogEnded(lineHead);
        else if (!(lineHead.dialogType == eDialogType.ppo && lineHead.dialogTypeIdx == 0))
            Debug.LogWarning(getStamp() + " No passage point on dialog end process?", this);
        // The locker is removed only if an entry took it, and the flag is lowered so that it is
        // removed once.
        if (captured is { IsPpo: true } && holdsCameraCapture)
        {
            WebcamBridge.removeLocker(this);
            holdsCameraCapture = false;
        }
    }

    public void onBackOrDestrDialogEnded(DialogLineHead lineHead)
    {
        var mpp = currentMapPassagePointDuringBackOrDestr;
        if (mpp is null || saveState() is not { } state) return;
        // A back section is stored by point type and index, a destr section by index alone.
        if (lineHead.dialogType == eDialogType.back) state.setGenericBackSectionId(thisPerso, mpp.ppType, mpp.ppIndex, lineHead.dialogSectionIdx);
        else state.setGenericDestrSectionId(thisPerso, mpp.ppIndex, lineHead.dialogSectionIdx);
    }

    public void onPrDialogEnded(DialogLineHead lineHead)
    {
        saveState()?.addVisitedReactionPoint(thisPerso, new KstReactionPoint(thisChapter, thisPerso, lineHead.dialogTypeIdx));
        currentMapReactionPoint = null;
    }
}
