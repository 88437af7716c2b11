/*
 * Moves the avatar to a gate when a dialog line launches the event. The launch first goes through
 * its refusals: unvisited passage point, missing line head, excluded line type, timeline dialog.
 * It then moves the avatar, stores the landing in the save state and blends to the main camera;
 * the move comes first because the stored position is read from the avatar.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;

namespace Kestrane.Game.Map.Points;

/// <summary>Teleports the avatar through a gate after the point's dialog.</summary>
public class MapTeleportEvent : MapEvent
{
    public const string LineHeadArg = "lineHead";
    public const string ForceArg = "force";

    public MapTeleportGate? destTeleportGate;
    public bool onlyAfterVisited = true;
    public AvatarSymbol.eAvatarOrientation finalOrientation;
    public AvatarController? avatarController;
    public bool hasAvatarController;

    /// <summary>
    /// Without a gate, the event's own position is the destination.
    /// </summary>
    public Vector3 getGatePos() => destTeleportGate?.Transform.Position ?? Transform.Position;

    public Vector3 getGatePosition() => getGatePos();

    public override void launchEvent(MapProximityObject caller, IReadOnlyDictionary<string, object?>? args)
    {
        // Only a boxed true counts: a missing key, null or the string "true" leaves the launch
        // unforced.
        var forced = args is not null && args.TryGetValue(ForceArg, out var force) && force is true;
        // Callers that are not passage points skip the visited check.
        if (onlyAfterVisited && !forced && caller is MapPassagePoint { IsVisited: false }) return;
        if (args is null || !args.TryGetValue(LineHeadArg, out var value) || value is not DialogLineHead lineHead)
        {
            Debug.LogError("Couldn't find lineHead arg", this);
            return;
        }
        if (lineHead.dialogType is eDialogType.destr or eDialogType.back) return;
        if (KstQueries.getDialogController() is { IsTimelineDialog: true }) return;
        if (!hasAvatarController)
        {
            avatarController = KstQueries.getAvatarController();
            // A failed lookup keeps the flag false, so the next launch searches again.
            hasAvatarController = avatarController is not null;
        }
        var avatar = avatarController ?? KstQueries.getAvatarController();
        avatar?.moveAvatar(getGatePos(), true, false, finalOrientation);
        var chapter = ChapterController.currentChapter;
        // The place recorded at the dialog's end is behind the gate now: the next save keeps the landing instead.
        if (avatar is not null && chapter?.mapLayer is { } mapLayer && KstSaveManager.getSaveState() is { } state)
            state.getSavePerso(chapter.thisPerso).lastMapLocalPosition = mapLayer.Transform.InverseTransformPoint(avatar.Transform.Position);
        chapter?.blendToMainCam(0f, true);
    }

    public override bool mustInitOnLoad() => false;
}
