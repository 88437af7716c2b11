using System.Numerics;

namespace Kestrane.Tests.Playthrough;

/// <summary>The player climbs the chapter-1 ladder to the plateau east of the lake and comes back down.</summary>
public static class LadderCrossing
{
    private static readonly Vector3 Plateau = new(22f, 0f, 10.2f);
    private static readonly Vector3 Below = new(22f, 0f, 6.2f);

    private static bool OnPlateau(Vector3 p) => p.X > 20.9f && p.X < 23.1f && p.Z > 8.4f && p.Z < 11.1f;

    public static void UpAndDown(PlaythroughGame game)
    {
        Cross(game, Plateau, "the plateau up the ladder", up: true);
        Cross(game, Below, "the foot of the ladder", up: false);
    }

    // The plateau has no other way up or down than the ladder: ending on the other side, having landed in the zone of
    // the far end, is a crossing.
    private static void Cross(PlaythroughGame game, Vector3 target, string label, bool up)
    {
        if (GameView.AvatarPosition is not { } start || OnPlateau(start) == up) throw new PlaythroughFailure($"{label}: the avatar is not on the other side");
        var landing = up ? MapLadderZone.LadderZone.top : MapLadderZone.LadderZone.bottom;
        game.WalkTo(target, label, () => GameView.AvatarPosition is { } p && OnPlateau(p) == up && Vector3.Distance(p, target) < 0.5f
            && MapLadder.lastMapLadder is not null && MapLadder.lastLadderZone.zone == landing);
        game.PlayUntil(() => GameView.Avatar?.isAvatarMoving() == false, $"the avatar standing on {label}", 10f);
    }
}
