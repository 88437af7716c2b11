using System.Numerics;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Platform.Navigation;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// Walks the open chapter's scene as a player exploring it: every point the scene holds, each time to the nearest one
/// left by path (a point whose gate leads to another part of the map once the rest of its part is done), the chapter's
/// last ppo last (its dialog ends the chapter), and each ladder up and down when it is the nearest stop. Each point is
/// entered, as the game's trigger sees it, and its dialog played when one is due.
/// </summary>
public static class ChapterWalk
{
    public const string Crossed = "crossed up and down";

    /// <summary>One stop of the walk, in order: a point's label or a ladder's name, and what it gave.</summary>
    public sealed record Stop(string Label, string Outcome)
    {
        public override string ToString() => $"{Label}: {Outcome}";
    }

    /// <summary>Walks every stop, adding each to <paramref name="stops"/> once done; the last ppo's dialog plays while
    /// <paramref name="lastPointGoesOn"/> holds.</summary>
    public static void Walk(PlaythroughGame game, List<Stop> stops, Func<bool> lastPointGoesOn)
    {
        var cc = GameView.Chapter ?? throw new PlaythroughFailure("no chapter is set up to walk");
        var scene = GameView.SceneName;
        var points = cc.pps.Cast<MapProximityObject>().Concat(cc.prs).ToList();
        var last = cc.pps.Where(p => p.IsLastPpo).ToList();
        if (last.Count != 1) throw new PlaythroughFailure($"{scene} has {last.Count} last ppos: {string.Join(", ", last.Select(p => p.Name))}");
        var left = points.Where(p => p is not MapPassagePoint { IsLastPpo: true }).Select(p => (Point: p, Ladder: (MapLadder?)null))
            .Concat(LadderCrossing.Ladders().Select(l => (Point: (MapProximityObject?)null, Ladder: (MapLadder?)l)))
            .ToList();
        while (left.Count > 0)
        {
            var from = GameView.AvatarPosition ?? throw new PlaythroughFailure("no avatar on the map");
            // A point whose gate takes the avatar to another part of the map comes after the rest of this part.
            var reachable = left.Select(s => (Stop: s, Gate: s.Point?.MapEvents.OfType<MapTeleportEvent>().Any() == true,
                    Length: PathLength(from, s.Point?.Transform.Position ?? LadderCrossing.Ends(s.Ladder!).Bottom)))
                .Where(s => float.IsFinite(s.Length)).ToList();
            if (reachable.Count == 0)
                throw new PlaythroughFailure($"the walk of {scene}: no path from {from} to {string.Join(", ", left.Select(s => s.Point?.Name ?? s.Ladder!.Name))}");
            var next = reachable.OrderBy(s => s.Gate).ThenBy(s => s.Length).First().Stop;
            left.Remove(next);
            if (next.Point is { } point)
            {
                stops.Add(new Stop(point.Name, game.Enter(point)));
                // Through a gate, the map camera comes to the avatar once its part of the map is current (the last
                // chapter looks at the last visited ppo every few seconds).
                if (point.MapEvents.OfType<MapTeleportEvent>().Any())
                    game.PlayUntil(() => GameView.IsMapPressable && IsAvatarInView(), $"the map camera at {point.Name}'s gate", 15f);
            }
            else
            {
                LadderCrossing.UpAndDown(game, next.Ladder!);
                stops.Add(new Stop(next.Ladder!.Name, Crossed));
            }
            if (GameView.SceneName != scene) throw new PlaythroughFailure($"the walk of {scene} left it for {GameView.SceneName} at {stops[^1]}");
        }
        stops.Add(new Stop(last[0].Name, game.Enter(last[0], () => !lastPointGoesOn())));
    }

    private static bool IsAvatarInView()
    {
        if (GameView.MapCamera is not { } camera || GameView.AvatarPosition is not { } at) return false;
        var low = camera.ViewportToWorldPoint(new Vector3(0.1f, 0.1f, camera.NearClipPlane));
        var high = camera.ViewportToWorldPoint(new Vector3(0.9f, 0.9f, camera.NearClipPlane));
        return at.X >= Math.Min(low.X, high.X) && at.X <= Math.Max(low.X, high.X) && at.Z >= Math.Min(low.Z, high.Z) && at.Z <= Math.Max(low.Z, high.Z);
    }

    private static readonly NavMeshPath Path = new();

    private static float PathLength(Vector3 from, Vector3 to)
    {
        // A path that ends short of the target (another part of the map, behind a gate) does not reach it.
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, Path) || Path.Corners.Count == 0
            || Vector2.Distance(new Vector2(Path.Corners[^1].X, Path.Corners[^1].Z), new Vector2(to.X, to.Z)) > 1f)
            return float.PositiveInfinity;
        var length = 0f;
        for (var i = 1; i < Path.Corners.Count; i++) length += Vector3.Distance(Path.Corners[i - 1], Path.Corners[i]);
        return length;
    }
}
