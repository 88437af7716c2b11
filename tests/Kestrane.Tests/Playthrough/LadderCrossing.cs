using System.Numerics;
using Kestrane.Game.Map;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Scenes;
using static Kestrane.Game.Map.MapLadderZone;

namespace Kestrane.Tests.Playthrough;

/// <summary>The player climbs a ladder of the open chapter to its plateau and comes back down, by taps on the far part.</summary>
public static class LadderCrossing
{
    // How far past a ladder's end the player taps, on the part it leads to.
    private const float Beyond = 1.3f;

    /// <summary>The ladders of the open chapter's scene.</summary>
    public static IReadOnlyList<MapLadder> Ladders()
    {
        var scene = GameView.SceneName;
        return GameObject.FindObjectsOfType<MapLadder>().Where(l => l.GameObject.Scene.Name == scene).ToList();
    }

    /// <summary>The bottom and top ends of <paramref name="ladder"/>, where its zones are.</summary>
    public static (Vector3 Bottom, Vector3 Top) Ends(MapLadder ladder) => (Zone(ladder, LadderZone.bottom).Transform.Position, Zone(ladder, LadderZone.top).Transform.Position);

    /// <summary>Crosses every ladder of the open chapter up and down.</summary>
    public static void UpAndDown(PlaythroughGame game)
    {
        var ladders = Ladders();
        if (ladders.Count == 0) throw new PlaythroughFailure($"{GameView.SceneName} has no ladder");
        foreach (var ladder in ladders) UpAndDown(game, ladder);
    }

    public static void UpAndDown(PlaythroughGame game, MapLadder ladder)
    {
        Up(game, ladder);
        Down(game, ladder);
    }

    /// <summary>Climbs <paramref name="ladder"/> from its foot to the part it leads up to; <paramref name="everyFrame"/>
    /// looks at each frame of the crossing.</summary>
    public static void Up(PlaythroughGame game, MapLadder ladder, Action? everyFrame = null)
    {
        var (bottom, top) = Ends(ladder);
        Cross(game, ladder, Walkable(top + Upwards(bottom, top) * Beyond, "past the top of " + ladder.Name), "the part up the ladder", LadderZone.top, everyFrame);
    }

    /// <summary>Climbs down <paramref name="ladder"/> to its foot; <paramref name="everyFrame"/> looks at each frame of the crossing.</summary>
    public static void Down(PlaythroughGame game, MapLadder ladder, Action? everyFrame = null)
    {
        var (bottom, top) = Ends(ladder);
        Cross(game, ladder, Walkable(bottom - Upwards(bottom, top) * Beyond, "past the foot of " + ladder.Name), "the foot of the ladder", LadderZone.bottom, everyFrame);
    }

    private static Vector3 Upwards(Vector3 bottom, Vector3 top) => Vector3.Normalize(new Vector3(top.X - bottom.X, 0f, top.Z - bottom.Z));

    // The far part has no other way up or down than the ladder: ending there, having gone through the near end's zone and
    // then the far end's, with the game's ladder told of the far end, is a crossing.
    private static void Cross(PlaythroughGame game, MapLadder ladder, Vector3 target, string label, LadderZone landing, Action? everyFrame)
    {
        var near = EntryProbe.On(Zone(ladder, landing == LadderZone.top ? LadderZone.bottom : LadderZone.top).GameObject);
        var far = EntryProbe.On(Zone(ladder, landing).GameObject);
        var nearBefore = near.Entries;
        var farBefore = far.Entries;
        var nearZone = near.Transform.Position;
        // Standing in the near end's zone already, the avatar enters it no more on its way.
        var nearAt = GameView.AvatarPosition is { } start && Flat(start, nearZone) < 1f ? farBefore : -1;
        game.WalkTo(target, label, () =>
        {
            everyFrame?.Invoke();
            if (nearAt < 0 && near.Entries > nearBefore) nearAt = far.Entries;
            return nearAt >= 0 && far.Entries > Math.Max(nearAt, farBefore) && GameView.AvatarPosition is { } p && Flat(p, target) < 0.5f
                && MapLadder.lastMapLadder == ladder && MapLadder.lastLadderZone.zone == landing;
        });
        game.PlayUntil(() =>
        {
            everyFrame?.Invoke();
            return GameView.Avatar?.isAvatarMoving() == false;
        }, $"the avatar standing on {label}", 10f);
    }

    private static MapLadderZone Zone(MapLadder ladder, LadderZone zone)
        => ladder.GameObject.GetComponentsInChildren<MapLadderZone>(true).FirstOrDefault(z => z.zone == zone)
           ?? throw new PlaythroughFailure($"the ladder {ladder.Name} has no {zone} zone");

    private static Vector3 Walkable(Vector3 spot, string what)
        => NavMesh.SamplePosition(spot, out var hit, 0.6f) ? hit.Position : throw new PlaythroughFailure($"no walkable ground {what} at {spot}");

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
