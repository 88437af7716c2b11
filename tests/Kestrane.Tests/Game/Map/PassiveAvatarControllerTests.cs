/*
 * Checks the second character that follows the avatar: where it appears, when it starts and stops
 * walking, and how it is removed. Each test gets its own MapWorld and calls LoadBoth first, which
 * leaves the avatar at (8, 0, 4) and the follower at (7, 0, 3). From there the tests move the
 * avatar and compare the positions of the two agents.
 */
using System.Numerics;
using Kestrane.Game.Map;
using Kestrane.Game.State;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class PassiveAvatarControllerTests : IDisposable
{
    /// <summary>
    /// Declared before the world, so it is already recording while the world starts; Dispose goes
    /// the other way round.
    /// </summary>
    private readonly LogRecorder _log = new();
    /// <summary>
    /// The tests tap (24, 0, 4), where pr3 would stand; without points that is plain ground.
    /// </summary>
    private readonly MapWorld _map = new(withPoints: false);

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    private PassiveAvatarController Follower => _map.Avatar.passiveAvatarController!;

    private void LoadBoth()
    {
        _map.Avatar.swapPersoSymbol(eMainPerso.thesee);
        _map.Runtime.StepUntilBackground(() => _map.Avatar.HasSymbol);
        _map.PutAvatar(new Vector3(8, 0, 4));
        _map.Avatar.showAvatar(false);
        _map.Avatar.loadPassivePerso();
        // The condition also steps the world, so each poll lets a frame of game time pass while
        // the load goes on in the background.
        _map.Runtime.StepUntilBackground(() => { _map.Step(); return _map.Avatar.IsPassivePersoLoaded; });
    }

    [Fact]
    public void Loaded_TheOtherCharacterStandsBehindTheAvatar_Visible_ThenWalksUpToOneUnitAway()
    {
        LoadBoth();
        Assert.Equal("symbol_asterion", Follower.symbol!.Name);
        Assert.True(Follower.symbol.isVisible());
        Assert.True(Vector3.Distance(new Vector3(7, 0, 3), Follower.agent!.Transform.Position) < 0.01f);

        // Squared distance 2 ≥ 1: after 0.5 s it walks to the avatar and stops 1 unit away.
        _map.StepUntil(() => Follower.isAvatarMoving(), 12);
        // Waiting for the start first matters: a follower that has not set off yet also counts as
        // not moving.
        _map.StepUntil(() => !Follower.isAvatarMoving());
        var gap = Vector3.Distance(_map.Agent.Transform.Position, Follower.agent.Transform.Position);
        Assert.InRange(gap, 0.9f, 1.1f);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheAvatarWalkingAway_IsFollowed_AndATeleportWarpsTheFollowerToItsOffset()
    {
        LoadBoth();
        _map.Step(20);
        _map.Tap(new Vector3(24, 0, 4));
        _map.StepUntil(() => !_map.Avatar.isAvatarMoving());
        var frames = 0;
        while (frames++ < 300 && !(Vector3.Distance(_map.Agent.Transform.Position, Follower.agent!.Transform.Position) < 1.2f && !Follower.isAvatarMoving())) _map.Step();
        // Both distance and rest are required, as the follower may stand still far behind before
        // it sets off. Running out of frames leaves the counter at 301.
        Assert.True(frames < 300, $"avatar {_map.Agent.Transform.Position} follower {Follower.agent!.Transform.Position} moving {Follower.isAvatarMoving()} onmesh {Follower.agent.IsOnNavMesh} dest {Follower.agent.Destination}");
        Assert.True(Follower.agent!.Transform.Position.X > 20f);

        _map.Avatar.teleportAvatar(new Vector3(6, 0, 16));
        // No frame passes after the teleport, so the follower must be moved within that call, to
        // the avatar's place plus (-1, 0, -1).
        Assert.True(Vector3.Distance(new Vector3(5, 0, 15), Follower.agent.Transform.Position) < 0.01f);
    }

    [Fact]
    public void TheAvatarsFirstSteps_LeaveTheFollowerWhereItStands_UntilItsOwnWalkBegins()
    {
        LoadBoth();
        _map.StepUntil(() => Follower.isAvatarMoving(), 12);
        _map.StepUntil(() => !Follower.isAvatarMoving());
        // Taken once the follower rests, so any later shift can only come from the avatar's walk.
        // The follower is a child of the avatar's object and would otherwise move along with it.
        var standing = Follower.agent!.Transform.Position;
        var from = _map.Agent.Transform.Position;

        // Two frames (0.25 s) are within the follower's delay before it walks: the avatar walks alone.
        _map.Tap(new Vector3(24, 0, 4));
        Assert.True(Vector3.Distance(from, _map.Agent.Transform.Position) > 0.3f, "the avatar did not walk");
        Assert.True(Vector3.Distance(standing, Follower.agent.Transform.Position) < 0.01f,
            $"the follower was carried from {standing} to {Follower.agent.Transform.Position}");
    }

    [Fact]
    public void Unloading_HidesTheFollowerAndEndsTheLoop()
    {
        LoadBoth();
        _map.Avatar.unloadPassivePerso();
        _map.Step();
        Assert.False(_map.Avatar.IsPassivePersoLoaded);
        Assert.False(Follower.GameObject.ActiveSelf);
        Assert.Null(Follower.symbol);
    }
}
