using System.Numerics;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Background;
using Kestrane.Game.State;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Navigation;

namespace Kestrane.Tests.Playthrough;

/// <summary>The follower of chapter 5, which its entry dialog brings: the other character walks behind the avatar on its
/// own path, climbs the ladder of sub-map B behind it, and is back beside it after the game is left and resumed.</summary>
public static class FollowerSteps
{
    // The follower waits this long once the avatar has moved off before walking after it.
    private const float OwnStartSeconds = 0.3f;

    public static void FollowThroughTheLastChapter(PlaythroughGame game)
    {
        var scene = GameView.SceneName;
        var offMesh = new List<string>();
        void Watch(LogEntry entry)
        {
            if (entry.Type == LogType.Warning && entry.Message.Contains("agent isn't on nav mesh", StringComparison.Ordinal)) offMesh.Add(entry.Message);
        }
        Log.MessageReceived += Watch;
        try
        {
            var follower = Loaded(game, $"{scene}'s entry dialog");
            WalksOnItsOwnPath(game, follower);

            // Sub-map B, behind ppo 1's gate, holds the chapter's ladder.
            ChapterSteps.VisitPpo(game, 1);
            var ladder = LadderCrossing.Ladders().Single();
            var map = (MapBackgroundControllerLastChapter)GameView.Chapter!.MapBackgroundController!;
            game.PlayUntil(() => GameView.IsMapPressable && map.CurrentMap == MapBackgroundControllerLastChapter.eCh5Map.B,
                "the avatar through ppo 1's gate on sub-map B", 30f);
            Beside(game, follower, "through ppo 1's gate");
            ClimbsBehind(game, follower, watch => LadderCrossing.Up(game, ladder, watch), "up");
            ClimbsBehind(game, follower, watch => LadderCrossing.Down(game, ladder, watch), "down");
        }
        finally
        {
            Log.MessageReceived -= Watch;
        }
        if (offMesh.Count > 0) throw new PlaythroughFailure($"the follower left the mesh: {offMesh.Count} × \"{offMesh[0]}\"");

        // The saved flag brings it back with the avatar when the game is resumed.
        game.Quit();
        if (!SavedGameCheck.Read(game.SaveFile).saveData.passiveFollowing) throw new PlaythroughFailure("the saved game does not keep the follower");
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap(scene);
        var back = Loaded(game, "the resumed game");
        Beside(game, back, "after the resume");
    }

    // The follower stands on the mesh near the avatar, or walks up to it.
    private static void Beside(PlaythroughGame game, PassiveAvatarController follower, string when)
    {
        var start = game.Now;
        while (!(IsBeside(follower, 2.5f) && follower.symbol?.isVisible() == true && !follower.isAvatarMoving()))
        {
            if (game.Now - start > 15f)
                throw new PlaythroughFailure($"the follower is not beside the avatar {when}: at {follower.agent?.Transform.Position} (on the mesh: "
                    + $"{follower.agent?.IsOnNavMesh}), the avatar at {GameView.AvatarPosition}");
            game.Step();
        }
    }

    // The follower of the other character, loaded and shown.
    private static PassiveAvatarController Loaded(PlaythroughGame game, string after)
    {
        var avatar = GameView.Avatar ?? throw new PlaythroughFailure("no avatar");
        game.PlayUntil(() => avatar.IsPassivePersoLoaded && GameView.IsMapPressable, $"the follower loaded after {after}", 20f);
        var follower = avatar.passiveAvatarController!;
        var other = KstQueries.getOtherPerso(KstQueries.getCurrentPerso());
        if (follower.symbol is not { } symbol || symbol.Name != "symbol_" + other || !symbol.isVisible())
            throw new PlaythroughFailure($"the follower does not show {other}: {follower.symbol?.Name ?? "no symbol"}, visible {follower.symbol?.isVisible()}");
        return follower;
    }

    // The avatar walks off alone; the follower stands a moment, then walks after it and stops beside it.
    private static void WalksOnItsOwnPath(PlaythroughGame game, PassiveAvatarController follower)
    {
        game.PlayUntil(() => !follower.isAvatarMoving() && GameView.Avatar?.isAvatarMoving() == false, "the follower standing", 10f);
        var from = GameView.AvatarPosition!.Value;
        var stood = follower.agent!.Transform.Position;
        var target = Walkable(from + new Vector3(5f, 0f, 1.5f));
        float? avatarLeft = null, followerLeft = null;
        game.WalkTo(target, "a few steps off", () =>
        {
            var now = game.Now;
            if (avatarLeft is null && Vector3.Distance(GameView.AvatarPosition!.Value, from) > 0.3f) avatarLeft = now;
            if (followerLeft is null && Vector3.Distance(follower.agent.Transform.Position, stood) > 0.05f) followerLeft = now;
            return Vector3.Distance(Flat(GameView.AvatarPosition!.Value), Flat(target)) < 0.5f && !follower.isAvatarMoving() && IsBeside(follower, 1.6f);
        });
        if (avatarLeft is null || followerLeft is null) throw new PlaythroughFailure("the walk off moved neither the avatar nor the follower");
        if (followerLeft < avatarLeft + OwnStartSeconds)
            throw new PlaythroughFailure($"the follower moved off {followerLeft - avatarLeft:0.00} s after the avatar: carried, not following");
    }

    // The avatar crosses the ladder; the follower climbs it in turn and stops beside the avatar on the far part.
    private static void ClimbsBehind(PlaythroughGame game, PassiveAvatarController follower, Action<Action> cross, string way)
    {
        var climbed = false;
        void Look() => climbed |= follower.symbol?.IsMovingOnLadder == true;
        cross(Look);
        game.PlayUntil(() =>
        {
            Look();
            return climbed && !follower.isAvatarMoving() && IsBeside(follower, 1.6f);
        }, $"the follower climbing {way} the ladder after the avatar", 20f);
    }

    private static bool IsBeside(PassiveAvatarController follower, float within)
        => GameView.AvatarPosition is { } at && follower.agent is { IsOnNavMesh: true } agent
           && Vector3.Distance(Flat(agent.Transform.Position), Flat(at)) < within;

    private static Vector3 Walkable(Vector3 spot)
        => NavMesh.SamplePosition(spot, out var hit, 3f, NavMesh.AllAreas) ? hit.Position : throw new PlaythroughFailure($"nothing walkable near {spot}");

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
