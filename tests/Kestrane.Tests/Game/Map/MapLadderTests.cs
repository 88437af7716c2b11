/*
 * Checks the climb over an off-mesh link: its start, speed, sideways shift and landing, a teleport
 * in the middle, and a follower that climbs after the avatar. Open builds the mesh, the ladder and
 * its two trigger zones, and has to run first in each test. A test then places the avatar, taps a
 * destination across the link and steps until the symbol reports that it is on the ladder. The
 * zone entered last tells which end the climb starts from.
 */
using System.Numerics;
using Kestrane.Game.Map;
using Kestrane.Game.State;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

/// <summary>
/// The map of <see cref="MapWorld"/> with a cliff east of the lake: a plateau (x 21–23, z 8.5–11) cut off from the
/// paths around it and reached by a right-hand ladder, an off-mesh link from (22, 7.6) below it to (22, 9) on it.
/// </summary>
public sealed class MapLadderTests : IDisposable
{
    /// <summary>
    /// The link runs along z for 1.4 units at a constant x, so progress on the ladder can be read
    /// from z alone.
    /// </summary>
    private static readonly Vector3 Bottom = new(22f, 0f, 7.6f);
    private static readonly Vector3 Top = new(22f, 0f, 9f);
    private const float Speed = 1.5f;
    private const float Offset = 0.3f;

    private readonly LogRecorder _log = new();
    /// <summary>
    /// Filled in by Open; Dispose uses the world as well, so a test has to call Open before it can
    /// end.
    /// </summary>
    private MapWorld _map = null!;
    private MapLadder _ladder = null!;

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    private void Open(eMainPerso perso = eMainPerso.thesee, float xOffset = 0f)
    {
        _map = new MapWorld(chapter => chapter.thisPerso = perso, withPoints: false);
        var surface = _map.Chapter.navMeshSurface!;
        surface.Data = new NavMeshData
        {
            Polygons =
            [
                new NavPolygonData
                {
                    // The second hole is 0.5 wider on each side than the plateau polygon below.
                    // The two areas do not touch, which leaves the link as the one way across.
                    Outline = [new(1.5f, 1.5f), new(29.2f, 1.5f), new(29.2f, 19f), new(1.5f, 19f)],
                    Holes =
                    [
                        [new(12f, 7f), new(12f, 13f), new(18f, 13f), new(18f, 7f)],
                        [new(20.5f, 8f), new(20.5f, 11.5f), new(23.5f, 11.5f), new(23.5f, 8f)],
                    ],
                },
                new NavPolygonData { Outline = [new(21f, 8.5f), new(23f, 8.5f), new(23f, 11f), new(21f, 11f)] },
            ],
            Links = [new NavLinkData { Start = Bottom, End = Top }],
        };
        // The mesh is rebuilt once its data is in place and before the avatar is put on it or sent
        // anywhere.
        surface.BuildNavMesh();
        var settings = _map.Avatar.settings!;
        settings.ladderSpeed = Speed;
        settings.ladderTopOffset = Offset;
        settings.ladderBottomOffset = Offset;
        var ladder = new GameObject("ladder");
        _ladder = ladder.AddComponent<MapLadder>();
        _ladder.orientation = MapLadder.LadderOrientation.right;
        _ladder.xOffset = xOffset;
        // Each zone sits 0.4 beyond its end of the link with a radius of 0.5, so it reaches just
        // past that end (7.2 + 0.5 = 7.7 against 7.6). An avatar walking to the link is inside the
        // zone before it starts to climb.
        Zone(ladder, MapLadderZone.LadderZone.bottom, Bottom with { Z = 7.2f });
        Zone(ladder, MapLadderZone.LadderZone.top, Top with { Z = 9.4f });
        _map.Avatar.swapPersoSymbol(perso);
        // The symbol is loaded in the background, and the tests read it through Symbol without a
        // null check.
        _map.Runtime.StepUntilBackground(() => _map.Avatar.HasSymbol);
        _map.Avatar.showAvatar(false);
    }

    private static void Zone(GameObject ladder, MapLadderZone.LadderZone zone, Vector3 at)
    {
        var go = new GameObject(zone.ToString());
        go.Transform.SetParent(ladder.Transform, false);
        go.Transform.Position = at;
        var collider = go.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = 0.5f;
        go.AddComponent<MapLadderZone>().zone = zone;
    }

    private AvatarSymbol Symbol => _map.Avatar.symbol!;

    /// <summary>
    /// The plateau's outline (x 21 to 23, z 8.5 to 11) with a margin of 0.1.
    /// </summary>
    private static bool OnPlateau(Vector3 p) => p.X > 20.9f && p.X < 23.1f && p.Z > 8.4f && p.Z < 11.1f;

    /// <summary>Walks until the climb starts, then records the agent's position on each frame of the climb.</summary>
    private List<Vector3> Climb(NavMeshAgent agent, AvatarSymbol symbol)
    {
        _map.StepUntil(() => symbol.IsMovingOnLadder);
        var positions = new List<Vector3> { agent.Transform.Position };
        // The cap of 100 positions ends the loop if the climb never finishes. The last entry is
        // read after the frame in which the climb ended, so it is the landing, and the one before
        // it is the last position on the ladder.
        while (symbol.IsMovingOnLadder && positions.Count < 100)
        {
            _map.Step();
            positions.Add(agent.Transform.Position);
        }
        return positions;
    }

    [Fact]
    public void FromTheBottomZone_TheAvatarLeavesTheMeshAtTheLink_ClimbsAtTheLadderSpeed_AndWalksOnToItsDestinationOnThePlateau()
    {
        Open();
        _map.PutAvatar(new Vector3(22, 0, 4));
        var destination = new Vector3(22, 0, 10.3f);
        _map.Tap(destination);
        _map.StepUntil(() => Symbol.IsMovingOnLadder);

        Assert.True(_map.Agent.IsOnOffMeshLink);
        // These two are static, shared between ladders, so they must name the zone and the ladder
        // the avatar has just reached.
        Assert.Equal(MapLadderZone.LadderZone.bottom, MapLadder.lastLadderZone.zone);
        Assert.Same(_ladder, MapLadder.lastMapLadder);
        Assert.True(_map.Avatar.isAvatarMoving());
        Assert.True(Symbol.anim!.GetBool(AvatarSymbol.IsOnLadder));
        // YAxis carries the direction, 1 going up and -1 going down, while XAxis stays 1 both ways
        // on this right-hand ladder.
        Assert.Equal((1f, 1f), (Symbol.anim.GetFloat(AvatarSymbol.XAxis), Symbol.anim.GetFloat(AvatarSymbol.YAxis)));
        // The climb steps off the link's start by the bottom offset, then climbs its first step in the same frame;
        // Thesee gets no sideways shift.
        Assert.Equal(Bottom.Z + Offset + Speed * MapWorld.Dt, _map.Agent.Transform.Position.Z, 3);
        Assert.Equal(0f, Symbol.Transform.LocalPosition.X, 4);

        var climb = Climb(_map.Agent, Symbol);
        // The last entry is left out because the landing places the agent at the link's end, which
        // is not a step of Speed × Dt.
        for (var i = 1; i < climb.Count - 1; i++) Assert.Equal(Speed * MapWorld.Dt, climb[i].Z - climb[i - 1].Z, 3);
        Assert.All(climb, p => Assert.Equal(Bottom.X, p.X, 3));
        // Placed at the far end, the agent walks on in the same frame.
        Assert.True(climb[^1].Z >= Top.Z - 1e-3f, $"the climb ended at {climb[^1]}");
        Assert.False(Symbol.anim.GetBool(AvatarSymbol.IsOnLadder));
        Assert.False(_map.Agent.IsOnOffMeshLink);

        _map.StepUntil(() => !_map.Avatar.isAvatarMoving());
        Assert.True(Vector3.Distance(destination, _map.Agent.Transform.Position) < 0.2f, $"stopped at {_map.Agent.Transform.Position}");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void FromTheTopZone_TheAvatarClimbsDown_FacingDown_UntilWithinTheBottomOffset_AndLandsBelow()
    {
        Open();
        _map.PutAvatar(new Vector3(22, 0, 10.5f));
        var destination = new Vector3(22, 0, 5);
        _map.Tap(destination);
        _map.StepUntil(() => Symbol.IsMovingOnLadder);

        Assert.Equal(MapLadderZone.LadderZone.top, MapLadder.lastLadderZone.zone);
        Assert.Equal((1f, -1f), (Symbol.anim!.GetFloat(AvatarSymbol.XAxis), Symbol.anim.GetFloat(AvatarSymbol.YAxis)));
        // Mirrors the climb up: the agent starts 0.3 below the top, at z 8.7, and takes its first
        // step down in the same frame.
        Assert.Equal(Top.Z - Offset - Speed * MapWorld.Dt, _map.Agent.Transform.Position.Z, 3);
        var climb = Climb(_map.Agent, Symbol);
        // The descent stops near 7.6 + 0.3 = 7.9, and one step of tolerance allows for where the
        // last frame falls. The landing then puts the agent at the link's start or beyond, since
        // it may walk on in that frame.
        Assert.True(climb[^2].Z <= Bottom.Z + Offset + Speed * MapWorld.Dt, $"the climb ended at {climb[^2]}");
        Assert.True(climb[^1].Z <= Bottom.Z + 1e-3f, $"the climb ended at {climb[^1]}");

        _map.StepUntil(() => !_map.Avatar.isAvatarMoving());
        Assert.True(Vector3.Distance(destination, _map.Agent.Transform.Position) < 0.2f, $"stopped at {_map.Agent.Transform.Position}");
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The shift is the ladder's own offset plus 0.1 for Asterion: 0.05 + 0.1 = 0.15, while Thesee
    /// gets just the -0.05. It is local to the symbol and must return to 0 once the climb ends.
    /// </summary>
    [Theory]
    [InlineData(eMainPerso.thesee, 0f, 0f)]
    [InlineData(eMainPerso.asterion, 0f, 0.1f)]
    [InlineData(eMainPerso.asterion, 0.05f, 0.15f)]
    [InlineData(eMainPerso.thesee, -0.05f, -0.05f)]
    public void GoingUpARightHandLadder_ShiftsTheSymbolSideways_ForAsterionAndByTheLaddersOffset_ThenBack(eMainPerso perso, float xOffset, float shift)
    {
        Open(perso, xOffset);
        _map.PutAvatar(new Vector3(22, 0, 4));
        _map.Tap(new Vector3(22, 0, 10.3f));
        _map.StepUntil(() => Symbol.IsMovingOnLadder);
        Assert.Equal(shift, Symbol.Transform.LocalPosition.X, 4);
        _map.StepUntil(() => !Symbol.IsMovingOnLadder);
        Assert.Equal(0f, Symbol.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void ATeleportDuringTheClimb_EndsItAtOnce_AtTheLinksFarEnd()
    {
        Open();
        _map.PutAvatar(new Vector3(22, 0, 4));
        _map.Tap(new Vector3(22, 0, 10.3f));
        _map.StepUntil(() => Symbol.IsMovingOnLadder);
        // The warp target is on the ground below the ladder, yet the climb must finish within one
        // step and leave the agent on the plateau, not at the target.
        _map.Agent.Warp(new Vector3(22, 0, 6));
        _map.Step();
        Assert.False(Symbol.IsMovingOnLadder);
        Assert.False(Symbol.anim!.GetBool(AvatarSymbol.IsOnLadder));
        Assert.True(OnPlateau(_map.Agent.Transform.Position), $"the climb ended at {_map.Agent.Transform.Position}");
    }

    [Fact]
    public void TheFollower_ClimbsTheLadderAfterTheAvatar_AndStopsNearItOnThePlateau()
    {
        Open();
        _map.PutAvatar(new Vector3(22, 0, 5));
        _map.Avatar.loadPassivePerso();
        // The predicate steps the map because the follower is awaited while the world keeps
        // running.
        _map.Runtime.StepUntilBackground(() => { _map.Step(); return _map.Avatar.IsPassivePersoLoaded; });
        var follower = _map.Avatar.passiveAvatarController!;
        _map.Tap(new Vector3(22, 0, 10.6f));
        var climbed = false;
        _map.StepUntil(() =>
        {
            // Noted on each check in both waits, since the follower may climb while the avatar is
            // still walking or after it has stopped, and the flag on the symbol is gone once the
            // climb ends.
            climbed |= follower.symbol!.IsMovingOnLadder;
            return !_map.Avatar.isAvatarMoving();
        });
        Assert.True(OnPlateau(_map.Agent.Transform.Position));

        var frames = 0;
        // Being on the plateau and standing still are both required: a follower stopped at the
        // foot, or still walking on top, does not end the wait. After 400 frames the loop gives up
        // and the assertions below report how far it came.
        while (frames++ < 400 && !(OnPlateau(follower.agent!.Transform.Position) && !follower.isAvatarMoving()))
        {
            climbed |= follower.symbol!.IsMovingOnLadder;
            _map.Step();
        }
        Assert.True(climbed, "the follower never climbed");
        Assert.True(OnPlateau(follower.agent!.Transform.Position), $"the follower stopped at {follower.agent.Transform.Position}");
        Assert.Empty(_log.Errors);
    }
}
