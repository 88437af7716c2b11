/*
 * Builds a small live scene, a hero walking to and fro on a floor with looping ground, generated
 * scenery, a following camera and a trajectory line, and checks that its settled frames allocate
 * no managed memory. The single test assembles the objects, boots them through the rig, then runs
 * one local step function for a warm-up of 480 frames and a measured run of 240. The nested
 * capacity stands in for a player by feeding the movement each frame. Checks on the animation, the
 * ground contact and the scenery show that the measured scene was really at work.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor;
using qor.camera;
using qor.capacities;
using qor.character;
using qor.data;
using qor.widgets;
using qor.world;

namespace Kestrane.Tests.Game.Framework;

public sealed class FrameworkSteadyFramesTests : IDisposable
{
    private readonly ArenaRig _rig = new();
    private readonly AssetSystem _assets = DesktopAssets.Create(RepositoryContent.Folder)!;

    private sealed class Walk : CapacityInput
    {
        private CapacityMovement? _move;
        private float _way = 1f;

        /// <summary>
        /// The movement is looked up once here and kept, so the per-frame update below does no
        /// lookup; it stays null when the owner has none, and the update then moves nothing.
        /// </summary>
        public override void setupCapacity() => _move = _owner.getCapacity<CapacityMovement>();

        public override void updateCapacity()
        {
            var x = Transform.Position.X;
            // Between the two bounds the last direction is kept: the hero walks right until x
            // passes 4, then left until x drops below -3. The floor spans x from -20 to 20, so
            // both turns happen well inside it.
            if (x > 4f) _way = -1f;
            else if (x < -3f) _way = 1f;
            _move?.addInstant(2f * _way, 0f);
        }
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AWalkingCharacterOverTiledGroundAndScenery_WithATrajectoryAndAFollowingCamera_AllocatesNothingPerFrame()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.SetActive(false);
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        camGo.AddComponent<Camera>();
        var follow = camGo.AddComponent<CameraFollow>();
        camGo.SetActive(true);
        new GameObject("space").AddComponent<GameSpace>().matchScreen = true;

        var atlas = (SpriteAtlas)_assets.LoadNow("atlases/framework");
        // The tagged objects must exist before the reload below, which comes ahead of the ground
        // and scenery components.
        foreach (var name in new[] { "ground", "rock", "tree" })
        {
            var t = new GameObject(name) { Tag = ResourceManager.ResourceTag };
            t.AddComponent<SpriteRenderer>().Sprite = atlas.GetSprite(name);
        }
        ResourceManager.reload();
        var row = _rig.Add<GroundLooping>("row");
        var land = _rig.Add<LandscapeGenerator>("land");
        land.atlas = new ScriptableSpriteAtlas { list = [atlas.GetSprite("rock")!, atlas.GetSprite("tree")!] };

        var floor = new GameObject("floor") { Layer = 10 };
        floor.Transform.Position = new Vector3(0f, -1f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);

        var go = new GameObject("hero");
        go.SetActive(false);
        var hero = go.AddComponent<CharacterLogic>();
        go.AddComponent<BoxCollider2D>();
        // The mask has just bit 10 set, which is the floor's layer; a different layer on either
        // side would fail the ground check at the end.
        go.AddComponent<CapacityCollision>().rayLayer = 1 << 10;
        go.AddComponent<CapacityMovementPlatformer>();
        go.AddComponent<CapacityHittable>();
        go.AddComponent<Walk>();
        var body = new GameObject("body");
        body.Transform.SetParent(go.Transform, false);
        body.AddComponent<SpriteRenderer>();
        body.AddComponent<Animator>().Controller = (AnimatorController)_assets.LoadNow("animations/fighter");
        go.SetActive(true);

        var lineGo = new GameObject("trajectory");
        lineGo.SetActive(false);
        lineGo.AddComponent<LineRenderer>().UseWorldSpace = false;
        var trajectory = lineGo.AddComponent<UiTrajectory>();
        lineGo.SetActive(true);

        _rig.Boot(hero, row, land, follow);
        _rig.Game.Manager.subscribe(follow);
        _rig.Game.Manager.subscribe(trajectory);
        follow.target = hero.Transform;
        void Frame()
        {
            trajectory.drawTrajectory(hero.Transform.Position, new Vector3(3f, 6f, 0f));
            _rig.Step();
        }
        // Two turns first: the first flip of the sprite and the scenery pieces spawned along the way are made once.
        for (var i = 0; i < 480; i++) Frame();

        // The counter covers this thread alone. The difference is taken before the asserts, so
        // whatever they allocate is not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 240; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A scene that stood still could also allocate nothing, so these three checks guard the
        // zero below against passing for the wrong reason.
        Assert.Equal("walk", hero.animController.animStateName);
        Assert.True(hero.getCapacity<CapacityCollision>()!.touching_ground);
        Assert.NotEmpty(land.landscapeObjects);
        Assert.Equal(0, allocated);
    }
}
