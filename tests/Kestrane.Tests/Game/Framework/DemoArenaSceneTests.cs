/*
 * Boots the `dev-arena` scene and plays it frame by frame, checking the arena's rounds, its
 * characters, the scenery and camera, and a reload of the scene. Each test calls `Boot`, then
 * `WaitForRound`, and only then looks objects up by name, since the scene loads in the background.
 * Time moves only through the frame lengths a test passes to `StepFrames`, so countdowns and
 * distances can be worked out exactly. Brief events are gathered during the loop, in sets, lists
 * or the log, and judged afterwards. The asset system is shared static state: the constructor
 * installs it and `Dispose` clears it.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Game.Framework.Demo;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.arena;
using qor.camera;
using qor.capacities;
using qor.character;
using qor.forces;
using qor.inventory;
using qor.logic;
using qor.widgets;
using qor.world;

namespace Kestrane.Tests.Game.Framework;

public sealed class DemoArenaSceneTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();

    /// <summary>
    /// Has to happen before `Boot`, which loads the scene's content through these assets.
    /// </summary>
    public DemoArenaSceneTests() => Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));

    public void Dispose()
    {
        // The setting is static and would otherwise outlive this test and reach the next one.
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    private Runtime Boot() => ContentGame.Boot(_data.Path, "dev-arena");

    /// <summary>
    /// Steps the runtime until a `DemoArena` is registered, ready and in its first round or later.
    /// The condition stores the arena as it tests it, so the result is the instance that met all
    /// three. It asks `ArenaManager` again on each poll, so it also works after a reload has
    /// replaced the arena.
    /// </summary>
    private static DemoArena WaitForRound(Runtime rt)
    {
        var arena = default(DemoArena);
        rt.StepUntilBackground(() => ArenaManager.get<DemoArena>() is { } a && (arena = a).isReady() && a.getRoundCount() > 0);
        return arena!;
    }

    [Fact]
    public void TheDemoScene_StartsItsArenaByItself_AndTheCountdownEndsTheRound()
    {
        using var rt = Boot();
        var arena = WaitForRound(rt);
        Assert.Contains(_log.Warnings, w => w.Message == "(debug context) arena is starting up <b>auto</b>");
        Assert.True(arena.isArenaStateLive());
        var hero = GameObject.Find("hero")!.GetComponent<LogicItem>()!;
        var chrono = arena.chrono!;
        Assert.Contains(hero, arena.arenaObjects);
        Assert.Contains(chrono, arena.arenaObjects);
        var inv = hero.getCapacity<CapacityInventory>()!;
        Assert.Equal([("potion", 2), ("key_copper", 1)], inv.getItems("").Select(i => (i.getId(), i.getQuantity())));

        // Four frames of 0.25 s take 1 s off the 30 s countdown, leaving 29.000. A quarter second
        // is exact in binary, so no rounding error shows in the milliseconds.
        rt.StepFrames(4, 0.25f);
        Assert.Equal(("00", "29", "000"), (chrono.txt_min!.Text, chrono.txt_sec!.Text, chrono.txt_ms!.Text));
        Assert.Equal("round 1 (Enter ends it)", arena.txt_round!.Text);

        // A killed chrono is frozen with its labels hidden until the next round.
        chrono.kill();
        Assert.True(chrono.isFreezed());
        Assert.False(chrono.txt_sec.Enabled);

        // The round ends on the flag...
        inv.removeAllItems();
        arena.endRound();
        // `endRound` only raises a flag. The first frame moves the arena to its end state and the
        // second starts round 2, so the two frames have to be stepped and checked separately.
        rt.StepFrames(1, 0.25f);
        Assert.True(arena.isArenaStateEnd());
        rt.StepFrames(1, 0.25f);
        Assert.True(arena.isArenaStateLive());
        Assert.Equal(2, arena.getRoundCount());
        // Counts entries, not units: the potions and the key make 2, though their quantities add
        // up to 3. The inventory was emptied above, so this shows that the new round fills it
        // again.
        Assert.Equal(2, inv.countItems());
        Assert.Equal("30", chrono.txt_sec.Text);
        Assert.False(chrono.isFreezed());
        Assert.True(chrono.txt_sec.Enabled);

        // ...and when the 30 s countdown runs out.
        rt.StepFrames(119, 0.25f);
        // 119 frames of 0.25 s are 29.75 s, one frame short of the countdown, so round 2 must
        // still be running.
        Assert.Equal(2, arena.getRoundCount());
        // Covers the last quarter second and the passage through the end state into round 3.
        rt.StepFrames(3, 0.25f);
        Assert.Equal(3, arena.getRoundCount());
        Assert.True(arena.isArenaStateLive());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheDemoFighter_RunsAndJumpsAcrossTheGround_SwingsAtTheDummy_WhileTheWalkerTurnsAboutZ()
    {
        using var rt = Boot();
        var arena = WaitForRound(rt);
        var fighter = GameObject.Find("fighter")!.GetComponent<CharacterLogic>()!;
        var jump = fighter.getCapacity<DemoFighterJump>()!;
        var move = fighter.getMovement()!;
        var walker = GameObject.Find("walker")!.GetComponent<CharacterLogic>()!;
        var dummy = GameObject.Find("dummy")!.GetComponent<CharacterLogic>()!;
        Assert.Contains(fighter, arena.arenaObjects);
        // Fails on a second force of this name as well as on none; doubled gravity would still
        // look like a plausible fall.
        Assert.Single(move.getForces(), f => f.Name == "gravity");

        var xs = new List<float>();
        var states = new HashSet<string>();
        var highest = float.NegativeInfinity;
        var turns = new HashSet<int>();
        // Samples every frame, since a state or a peak may last only a few frames and would be
        // missed by a look at the end.
        for (var frame = 0; frame < 600; frame++)
        {
            rt.StepFrames(1, 1f / 60f);
            xs.Add(fighter.Transform.Position.X);
            highest = MathF.Max(highest, fighter.Transform.Position.Y);
            states.Add(fighter.animController.animStateName);
            // For a turn about Z, the quaternion's z and w are the sine and cosine of half the
            // angle. Doubling the arc tangent and converting to degrees gives the factor 360/π: z
            // = -0.707 and w = 0.707 give -π/4, hence -90. Rounding to whole degrees lets equal
            // headings fall together in the set.
            turns.Add((int)MathF.Round(MathF.Atan2(walker.Transform.Rotation.Z, walker.Transform.Rotation.W) * 360f / MathF.PI));
            // The fighter's centre rests at y = -2.5 on the ground. The margin allows for
            // rounding, and checking inside the loop catches a dip that is corrected a frame
            // later.
            Assert.True(fighter.Transform.Position.Y >= -2.5f - 1e-3f, $"the fighter sank to {fighter.Transform.Position.Y} at frame {frame}");
        }
        // Ten seconds of autopilot: it runs to both ends of its patrol, jumps from the ground several times and lands.
        Assert.True(xs.Max() >= 5.9f && xs.Min() <= -5f, $"the fighter ran from {xs.Min()} to {xs.Max()}");
        Assert.True(jump.getJumpCount() >= 4, $"{jump.getJumpCount()} jumps");
        // At least one unit above the standing height of -2.5.
        Assert.True(highest > -1.5f, $"the highest point was {highest}");
        // The first set is the required minimum; other states may appear as well.
        Assert.Superset(new HashSet<string> { "walk", "fall" }, states);
        Assert.Contains(_log.Entries, m => m.Message.StartsWith("demo fighter jump 1 from x "));
        // The walker seen from above faces its way: −90° right, +90° left, none up or down.
        Assert.Superset(new HashSet<int> { -90, 0, 90 }, turns);
        Assert.Contains(_log.Entries, m => m.Message.StartsWith("dummy hit by fighter, health "));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheDemoWorld_TilesItsGround_ScattersScenery_CountsHits_AimsATrajectory_AndItsCameraFollowsTheFighter()
    {
        using var rt = Boot();
        var arena = WaitForRound(rt);
        rt.StepFrames(2, 1f / 60f);
        var fighter = GameObject.Find("fighter")!.GetComponent<CharacterLogic>()!;
        var ground = GameObject.Find("[ground-row]")!.GetComponent<GroundLooping>()!;
        var land = GameObject.Find("[landscape]")!.GetComponent<LandscapeGenerator>()!;
        var trajectory = GameObject.Find("trajectory")!.GetComponent<UiTrajectory>()!;
        var score = GameObject.Find("Score")!.GetComponent<UiLabelCounter>()!;
        var follow = GameObject.Find("Main Camera")!.GetComponent<CameraFollow>()!;
        var zoom = GameObject.Find("Main Camera")!.GetComponent<CameraBehavZoom>()!;
        var paths = GameObject.Find("[path-finder]")!.GetComponent<PathFinder>()!;
        var space = GameSpace.get()!;

        Assert.Equal(2f, ground.getTileWidth());
        // One tile per 2 units of screen width, rounded down, plus two spare ones. A width of 17
        // would need 8 + 2 = 10 tiles, which cover 20 units.
        Assert.True(ground.renders.Length >= 2 + (int)(space.getWidth() / 2f));
        Assert.True(ground.renders[0].Transform.Position.X <= space.screenSpace.X);
        // The position is the tile's centre, so half its width of 2 is added to reach the right
        // edge, which must not fall short of the screen's.
        Assert.True(ground.renders[^1].Transform.Position.X + 1f >= space.screenSpace.X + space.getWidth());
        // Needed before the next check, because `Assert.All` passes on an empty collection.
        Assert.NotEmpty(land.landscapeObjects);
        Assert.All(land.landscapeObjects, r => Assert.Contains(r.Sprite!.Name, new[] { "rock", "tree", "column", "bush" }));
        Assert.Equal(5, paths.nodes.Count);
        // With five nodes each could link to four others, so fewer than four means that at least
        // one pair is not joined directly.
        Assert.Contains(paths.nodes, n => n.links.Length < 4);
        Assert.Equal(5f, zoom.pinchMaxLimit);
        // A pinch half way out aims the zoom, and the following camera's, at 2 more units.
        zoom.onScroll(1f, 2.5f);
        // Read with no frame stepped since the scroll, so the offset has to reach the following
        // camera within that call.
        Assert.Equal(2f, follow.zoomOffset, 4);
        Assert.NotNull(trajectory.lineRender!.Pattern);
        Assert.True(trajectory.lineRender.PositionCount > 5);

        for (var i = 0; i < 600; i++) rt.StepFrames(1, 1f / 60f);
        // The camera keeps up with the fighter, two units above it.
        var cam = follow.Transform.Position;
        var f = fighter.Transform.Position;
        // The camera trails a moving target, so only a distance of under 3 units is required, not
        // an equal position.
        Assert.True(MathF.Abs(cam.X - f.X) < 3f, $"camera at {cam}, fighter at {f}");
        Assert.Equal(-10f, cam.Z);
        // Each hit on the dummy adds 10 to the score, which counts up to it.
        var hits = _log.Entries.Count(e => e.Message.StartsWith("dummy hit by fighter"));
        Assert.True(hits >= 1);
        Assert.Equal(10f * hits, score.getCount());
        // The label is compared with `count`, the running figure, and not with `getCount()`, which
        // already holds the full total while the display may still be climbing.
        Assert.Equal("score " + score.count, score.GetComponent<Kestrane.Platform.Ui.TextLabel>()!.Text);
        // The arc starts at the fighter and comes down to the floor.
        Assert.Equal(f.X, trajectory.Transform.Position.X, 0);
        Assert.True(trajectory.pts[^1].Y < 0f && trajectory.pts[^1].Y > -40f);
        Assert.Contains(_log.Entries, e => e.Message.StartsWith("demo path finder: 5 nodes, "));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheDemoExtras_RunnerMeetsItsCrates_SentrySwingsAndWatches_BadgeTurns_PathWalkerGoesRound_AimSweeps()
    {
        using var rt = Boot();
        WaitForRound(rt);
        var runner = GameObject.Find("runner")!.GetComponent<DemoRunner>()!;
        var runnerMove = runner.GetComponent<CapacityMovementRunner>()!;
        var crate = GameObject.Find("crate-1")!.GetComponent<DemoLaneCrate>()!;
        var sentry = GameObject.Find("sentry")!.GetComponent<DemoSentryAnimation>()!;
        var sentryBody = GameObject.Find("sentry")!.Transform.GetChild(0);
        var sentryAnimator = sentryBody.GameObject.GetComponent<Kestrane.Platform.Animation.Animator>()!;
        var hips = GameObject.Find("sentry-hips")!.Transform;
        var fighter = GameObject.Find("fighter")!.Transform;
        var walker = GameObject.Find("walker")!.Transform;
        var badge = GameObject.Find("walker-badge")!;
        var pathWalker = GameObject.Find("pf-walker")!.Transform;
        var aim = GameObject.Find("fighter")!.GetComponent<DemoFighterAim>()!;
        var hits = GameObject.Find("Hits")!.GetComponent<UiTextScore>()!;
        Assert.Single(runnerMove.getForces(), f => f is ForceGravity);

        var badgeFrames = new HashSet<string>();
        var angles = new List<float>();
        var runnerXs = new List<float>();
        var nearNodes = new HashSet<int>();
        var nodes = GameObject.Find("[path-walker]")!.GetComponent<qor.world.Path>()!.nodes;
        var looked = false;
        var crateFell = false;
        // 1100 frames at 1/60 s are a little over 18 s, enough to pass the 10 s mark where the
        // runner speeds up and to reach the crate again on a second lap.
        for (var frame = 0; frame < 1100; frame++)
        {
            rt.StepFrames(1, 1f / 60f);
            badgeFrames.Add(badge.GetComponent<Kestrane.Platform.Rendering.SpriteRenderer>()!.Sprite!.Name);
            // Demands exact equality on every frame, so the badge may not trail its walker even by
            // one step. Z is left out of the comparison.
            Assert.Equal((walker.Position.X, walker.Position.Y), (badge.Transform.Position.X, badge.Transform.Position.Y));
            Assert.Equal(sentryBody.Position, hips.Position);
            angles.Add(aim.getAngle());
            runnerXs.Add(runner.Transform.Position.X);
            // Latched with `|=` because the crate is stood up again for the next lap; its state
            // after the loop would not tell whether it ever fell.
            crateFell |= !crate.canBeCollidedWith();
            for (var i = 0; i < nodes.Count; i++)
                if (Vector3.Distance(pathWalker.Position, nodes[i]) < 0.05f) nearNodes.Add(i);
            // Only a full weight counts; while the look is blending in or out, the check below is
            // skipped.
            if (sentryAnimator.Enabled && sentryAnimator.Ik.LookAtWeight == 1f)
            {
                // The 0.2 tolerance leaves room for the fighter's movement within one frame: at
                // 1/60 s it would take 12 units per second to exceed it.
                looked = true;
                // Set in the animator's pass, before the fighter's step of the frame.
                Assert.True(MathF.Abs(fighter.Position.X - sentryAnimator.Ik.LookAtPosition.X) < 0.2f, $"looked at {sentryAnimator.Ik.LookAtPosition}, fighter at {fighter.Position}");
            }
            Assert.True(runner.Transform.Position.Y >= -2.5f - 1e-3f, $"the runner sank to {runner.Transform.Position.Y} at frame {frame}");
        }

        // The badge shows the frame of each side of the square walk; the marker rides the sentry's body.
        Assert.Superset(new HashSet<string> { "rock", "column", "bush", "tree" }, badgeFrames);
        // The runner ran its lap, was knocked back by a crate (which fell over), and wrapped to its start; past 10 s
        // of round time it runs faster.
        Assert.Contains(_log.Entries, e => e.Message == "runner knocked back by crate-1");
        Assert.True(crateFell);
        // Finds a backward move of more than 0.005 between two frames. Requiring the new x to be
        // above -7 leaves out the jump back to the start of the lap, which also lowers x but ends
        // near -8.
        Assert.Contains(Enumerable.Range(1, runnerXs.Count - 1), i => runnerXs[i] < runnerXs[i - 1] - 0.005f && runnerXs[i] > -7f);
        // The wrap must happen between two neighbouring frames, from beyond 7.9 to beyond -7.9.
        Assert.Contains(Enumerable.Range(1, runnerXs.Count - 1), i => runnerXs[i - 1] > 7.9f && runnerXs[i] < -7.9f);
        Assert.True(runnerMove.forwardMovingSpeed > 1.5f, $"the runner still runs at {runnerMove.forwardMovingSpeed}");
        // Stood up again with the new lap, the crate meets the runner once more.
        Assert.Equal(2, _log.Entries.Count(e => e.Message == "runner knocked back by crate-1"));
        // The sentry swings when the fighter comes within its reach, and looks at it.
        Assert.True(sentry.getSwingCount() >= 1, "the sentry never swung");
        Assert.True(looked, "the sentry never looked at the fighter");
        // The path walker goes from node to node; the aim sweeps its elevation.
        Assert.Equal(nodes.Count, nearNodes.Count);
        // Mirrors angles past the vertical, so aims to the left and right are compared as
        // elevations: 120 becomes 60, and 60 stays as it is.
        var elevations = angles.Select(a => a > 90f ? 180f - a : a).ToList();
        Assert.True(elevations.Min() < 35f && elevations.Max() > 65f, $"the aim swept {elevations.Min()}..{elevations.Max()}");
        // Each hit on the dummy counts one on the hits label.
        var hitCount = _log.Entries.Count(e => e.Message.StartsWith("dummy hit by fighter"));
        Assert.Equal(hitCount + " hits", hits.label!.Text);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AReloadedDemoScene_FindsItsNewArena()
    {
        using var rt = Boot();
        var first = WaitForRound(rt);
        var unload = SceneManager.UnloadSceneAsync("dev-arena");
        // Waits for the old arena's destruction as well as for the unload, since the next line
        // expects `ArenaManager` to have forgotten it.
        rt.StepUntilBackground(() => unload.IsDone && first.IsDestroyed);
        Assert.Null(ArenaManager.get());

        var load = SceneManager.LoadSceneAsync("dev-arena", LoadSceneMode.Additive);
        rt.StepUntilBackground(() => load.IsDone);
        var second = WaitForRound(rt);
        Assert.NotSame(first, second);
        Assert.Same(second, ArenaManager.get());
        var hero = GameObject.Find("hero")!.GetComponent<LogicItem>()!;
        // The hero must have looked its arena up again; a reference kept from before the reload
        // would still point at the destroyed one.
        Assert.Same(second, hero.getArena());
        Assert.Contains(hero, second.arenaObjects);
        rt.StepFrames(3, 0.25f);
        Assert.True(second.isArenaStateLive());

        // Only the living arena answers the application's pause.
        rt.NotifyPause(true);
        Assert.Equal(ArenaManager.ArenaState.ROUND_PAUSE, second.getState());
        // The destroyed arena can still be read as an object, and its state stays as it was at the
        // unload, which shows that the pause did not reach it.
        Assert.Equal(ArenaManager.ArenaState.LIVE, first.getState());
        rt.NotifyPause(false);
        Assert.True(second.isArenaStateLive());
        Assert.DoesNotContain(_log.Warnings, w => w.Message.EndsWith(" no arena ?"));
        Assert.Empty(_log.Errors);
    }
}
