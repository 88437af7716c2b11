/*
 * Tests the helpers that move cameras, IK goals, sprites and followed transforms. Most tests build
 * objects by hand, with Point supplying targets, and compare positions or weights after a set
 * number of frames of known length. Several helpers are configured while their object is inactive,
 * because they read their settings when they start. Some act at once when called, such as
 * setTarget, onScroll and the sprite's update, and need no frame in between.
 */
using System.Numerics;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.camera;

namespace Kestrane.Tests.Game.Framework;

public sealed class CameraHelpersTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly GameHarness _game = new();

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    private static Transform Point(string name, float x, float y)
    {
        var t = new GameObject(name).Transform;
        t.Position = new Vector3(x, y, 0f);
        return t;
    }

    [Theory]
    [InlineData(2f, 1.8f)]
    [InlineData(10f, 5f)]
    [InlineData(20f, 5f)]
    public void CameraFollow_GlidesFasterFarFromItsAim_AndKeepsItsDepth(float distance, float speed)
    {
        var go = new GameObject("cam");
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        go.AddComponent<Camera>();
        var follow = go.AddComponent<CameraFollow>();
        follow.camera_speed_movement = new Vector2(1f, 5f);
        go.SetActive(true);
        for (var i = 0; i < 5 && !follow.isReady(); i++) _game.Step();
        // The camera gets its updates from the engine manager, so it is subscribed once it is
        // ready and before the frame that is measured.
        _game.Manager.subscribe(follow);
        // Target and offset together put the aim at the given distance: for 10, the target is at 9
        // and the offset adds 1.
        follow.target = Point("target", distance - 1f, 0f);
        follow.offset = new Vector3(1f, 0f, 0f);
        _game.Step(1, 0.1f);
        // The speed runs from 1 to 5 over a distance of 10 and then stays at 5. A distance of 2
        // gives 1 + 4 * 0.2 = 1.8, so 0.1 s moves the camera by 0.18.
        Assert.Equal(speed * 0.1f, follow.Transform.Position.X, 4);
        Assert.Equal(-10f, follow.Transform.Position.Z);
        Assert.EndsWith("\n └ offset : 1 x 0 x 0", follow.toString());

        follow.addZoom(2f);
        _game.Step(1, 0.25f);
        Assert.Equal(5.25f, follow.followCamera!.OrthographicSize, 4);
        // Restart does not glide: it drops the zoom and places the camera on its aim, keeping only
        // the depth of -10.
        follow.restart();
        Assert.Equal((5f, 0f), (follow.followCamera.OrthographicSize, follow.zoomOffset));
        Assert.Equal(new Vector3(distance, 0f, -10f), follow.Transform.Position);
    }

    [Theory]
    [InlineData(12f, 10f)]
    [InlineData(-3f, 0f)]
    [InlineData(4f, 4f)]
    public void CameraFollowStatic_PinsTheCameraToItsTargetWithinItsRanges(float targetX, float cameraX)
    {
        var cam = new GameObject("cam").AddComponent<CameraFollowStatic>();
        cam.minMaxXPos = new Vector2(0f, 10f);
        cam.minMaxYPos = new Vector2(-1f, 1f);
        cam.offsetPos = new Vector3(0f, 0f, -10f);
        cam.setTarget(Point("target", targetX, 3f));
        // Each axis is clamped on its own: y goes from 3 to its limit of 1, and x = 12 becomes 10.
        // The z of -10 comes from the offset.
        Assert.Equal(new Vector3(cameraX, 1f, -10f), cam.Transform.Position);
    }

    [Theory]
    [InlineData(2.5f, 7f)]
    [InlineData(8f, 9f)]
    [InlineData(0f, 5f)]
    public void ThePinchZoom_AimsAtTheOriginalSizePlusItsShareOfTheDezoom(float magnitude, float size)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var zoom = cam.GameObject.AddComponent<CameraBehavZoom>();
        zoom.cam = cam;
        zoom.originalOrtho = 5f;
        zoom.pinchMaxLimit = 5f;
        _game.Step();
        zoom.onScroll(1f, magnitude);
        // The share is magnitude over the limit of 5, capped at 1, and a full share adds 4 to the
        // size. So 2.5 gives 5 + 0.5 * 4 = 7, and 8 gives 9.
        Assert.Equal(size, zoom.getTargetSize(), 4);
        // Comparisons bind tighter than equality, so this says that the camera has grown exactly
        // when the target size is above 5.
        Assert.True(cam.OrthographicSize > 5f == size > 5f);
    }

    [Fact]
    public void AnIkFollowerSwitchedOff_FadesItsWeightFromOneToZeroInAThirdOfASecond_OnItsAnimatorsGoals()
    {
        var go = new GameObject("body");
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        // An empty looping clip is enough, since the animator only needs a state to play while its
        // IK goals are read.
        var clip = new AnimationClip("idle", 1f, true, [], [], []);
        var state = new AnimatorState { Name = "idle", FullPath = "Base.idle", Clip = clip };
        animator.Controller = new AnimatorController("c", [], [new AnimatorControllerLayer { Name = "Base", States = [state], DefaultState = 0, Transitions = [] }]);
        var ik = go.AddComponent<IkFollowTransform>();
        ik.ikGoal = AvatarIKGoal.LeftHand;
        ik.followObject = Point("hand", 1f, 2f);
        go.SetActive(true);

        // Nine frames are 0.3 s. At 3 per second the weight has lost 0.9 and stands at 0.1, and
        // the tenth frame brings it to 0.
        _game.Step(9, 1f / 30f);
        Assert.Equal(0.1f, ik.weight, 4);
        Assert.Equal(0.1f, animator.Ik.GetPositionWeight(AvatarIKGoal.LeftHand), 4);
        Assert.Equal(new Vector3(1f, 2f, 0f), animator.Ik.GetPosition(AvatarIKGoal.LeftHand));
        _game.Step(1, 1f / 30f);
        Assert.Equal(0f, ik.weight, 4);

        ik.ikActive = true;
        _game.Step(2, 0.25f);
        Assert.Equal(1f, animator.Ik.GetRotationWeight(AvatarIKGoal.LeftHand));

        // Without an animator the component is still created, but it warns and keeps a null
        // reference.
        var bare = new GameObject("bare").AddComponent<IkFollowTransform>();
        Assert.Null(bare.animator);
        Assert.Contains(_log.Warnings, w => w.Message == "no animator ? ik won't work");
    }

    [Fact]
    public void SpriteOrientation_UsesStrictRanges_SoTheBoundaryShowsTheDefaultFrame()
    {
        Sprite S(string n) => new(n, new Texture2D(n, 1, 1, new byte[4]), new RectangleF(0f, 0f, 1f, 1f), new Vector2(0.5f, 0.5f), 1f);
        var right = S("right");
        var down = S("down");
        var fallback = S("default");
        var go = new GameObject("orient");
        go.SetActive(false);
        var renderer = go.AddComponent<SpriteRenderer>();
        var o = go.AddComponent<SpriteOrientation>();
        o.frames = [new SpriteOrientationFrame { degreRange = new Vector2(45f, 135f), frame = right }, new SpriteOrientationFrame { degreRange = new Vector2(135f, 225f), frame = down }];
        go.SetActive(true);
        // A frame is already chosen on activation, before the first update.
        Assert.Same(down, renderer.Sprite);

        o.update(new Vector2(1f, 0f));
        Assert.Same(right, renderer.Sprite);
        // Angles run clockwise from straight up: up is 0, right 90, down 180 and left 270.
        Assert.Equal((0f, 90f, 180f, 270f), (SpriteOrientation.getPositiveAngle(Vector2.UnitY), SpriteOrientation.getPositiveAngle(Vector2.UnitX),
            SpriteOrientation.getPositiveAngle(-Vector2.UnitY), SpriteOrientation.getPositiveAngle(-Vector2.UnitX)));
        // 135 is the edge of both ranges and belongs to neither. With no default frame the first
        // frame is used; once a default is set, it wins.
        Assert.Same(right, o.getMatchingAngleFrame(135f));
        o.defaultFrame = fallback;
        Assert.Same(fallback, o.getMatchingAngleFrame(135f));
        Assert.Same(fallback, o.getMatchingAngleFrame(300f));
        o.debug_always_use_first_frame = true;
        // Pointing down is 180 degrees, inside the range of the down sprite, but the switch skips
        // the ranges and the default frame is shown.
        o.update(new Vector2(0f, -1f));
        Assert.Same(fallback, renderer.Sprite);
    }

    [Fact]
    public void TheTransformFollower_CopiesItsTargetAfterTheFrame_AndTheHipsFollowWhileActive()
    {
        var target = Point("target", 3f, 4f);
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var follower = new GameObject("follower").AddComponent<TransformFollowTransform>();
        follower.target = target;
        follower.dontCopyRotation = true;
        var hips = new GameObject("rig").AddComponent<IkHipsFollowTransform>();
        hips.hips = Point("hips", 0f, 0f);
        hips.followObject = target;
        _game.Step();
        Assert.Equal(target.Position, follower.Transform.Position);
        // The target is turned by 1 radian, so an unchanged rotation proves that only the position
        // was copied.
        Assert.Equal(Quaternion.Identity, follower.Transform.Rotation);
        // The hips stay where they are until ikActive is set, even though a target is already
        // assigned.
        Assert.Equal(Vector3.Zero, hips.hips.Position);
        hips.ikActive = true;
        _game.Step();
        Assert.Equal(target.Position, hips.hips.Position);
    }
}
