/*
 * Checks how CameraBrain picks one of the virtual cameras and drives the real camera from it. The
 * constructor starts a runtime, fixes the screen size and builds one object with a Camera and a
 * CameraBrain. Tests then add candidates through Virtual, advance time with RunFrame and read the
 * result from the real camera's transform and lens. Nothing is evaluated between frames, so a
 * changed priority, target or confiner shows only after the next RunFrame. The screen size is
 * static state, which is why Dispose resets it along with the runtime.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Cameras;

public sealed class CameraBrainTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so four frames add up to exactly
    /// the 0.5 s blend time used below.
    /// </summary>
    private const float Dt = 0.125f;
    /// <summary>
    /// Started in a field initializer, so the runtime already exists when the constructor body
    /// creates its GameObject.
    /// </summary>
    private readonly Runtime _rt = Runtime.Start(new RuntimeOptions());
    private readonly CameraBrain _brain;
    private readonly Camera _camera;

    public CameraBrainTests()
    {
        // 1280 by 720 is 16:9, the aspect the confiner test calculates its first limit from.
        Screen.SetSize(1280, 720);
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = go.AddComponent<Camera>();
        _brain = go.AddComponent<CameraBrain>();
    }

    public void Dispose()
    {
        _rt.Dispose();
        Screen.Reset();
    }

    private static VirtualCamera Virtual(string name, Vector3 position, int priority, float size = 5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.Lens.OrthographicSize = size;
        return v;
    }

    [Fact]
    public void Brain_TakesTheHighestPriority_AndCutsToTheFirst()
    {
        var low = Virtual("Low", new Vector3(1, 0, -10), 5);
        var high = Virtual("High", new Vector3(2, 0, -10), 10, size: 8f);
        // Has the highest priority of the three but is disabled, so choosing it would show that
        // disabled cameras are not skipped.
        Virtual("Off", new Vector3(3, 0, -10), 50).Enabled = false;

        _rt.RunFrame(Dt);

        Assert.Same(high, _brain.ActiveVirtualCamera);
        // The first camera has nothing to blend from, so the brain is on it within one frame
        // although no Cut blend was set.
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(2, 0, -10), _camera.Transform.Position);
        Assert.Equal(8f, _camera.OrthographicSize);

        // An equal priority enabled later wins the tie.
        low.Priority = 10;
        // Switching it off and on makes it the most recently enabled of two cameras that both have
        // priority 10.
        low.Enabled = false;
        low.Enabled = true;
        // With the Cut style the 1 s duration has no effect: the new position is expected in the
        // very next frame.
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 1f);
        _rt.RunFrame(Dt);
        Assert.Same(low, _brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(1, 0, -10), _camera.Transform.Position);
    }

    [Fact]
    public void PriorityChange_BlendsEaseInOutOverTheBlendTime()
    {
        var main = Virtual("Main", new Vector3(0, 0, -10), 10, size: 15f);
        var point = Virtual("Point", new Vector3(8, 0, -10), 0, size: 10f);
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.5f);
        // Makes Main the active camera first. Without this frame Point would be the first camera
        // and would be cut to instead of blended to.
        _rt.RunFrame(Dt);

        point.Priority = 100;
        var xs = new List<float>();
        var blending = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            _rt.RunFrame(Dt);
            xs.Add(_camera.Transform.Position.X);
            blending.Add(_brain.IsBlending);
        }

        Assert.Same(point, _brain.ActiveVirtualCamera);
        // The frame that starts the blend shows weight 0 and counts as blending. The fifth frame
        // has 4 × 0.125 = 0.5 s behind it, so the blend is over. At a quarter of the way
        // smoothstep gives 3/16 − 2/64 = 0.15625, hence x = 1.25.
        Assert.Equal([true, true, true, true, false, false], blending);
        // Smoothstep at 0, 1/4, 1/2, 3/4, then the target.
        Assert.Equal([0f, 8f * 0.15625f, 4f, 8f * 0.84375f, 8f, 8f], xs.Select(x => MathF.Round(x, 4)));
        Assert.Equal(10f, _camera.OrthographicSize);
    }

    [Fact]
    public void Follow_CentresTheTarget_DampingEases_AndInvalidationJumps()
    {
        var target = new GameObject("Avatar").Transform;
        var v = Virtual("Main", new Vector3(0, 10, 0), 10);
        // A pitch of 90 degrees points the camera along the vertical axis, so following the target
        // may change x and z but not the height.
        v.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        v.Follow = target;
        _rt.RunFrame(Dt);
        var camera = v.Transform.Position;

        target.Position = new Vector3(4, 0, 3);
        _rt.RunFrame(Dt);
        // Looking down, the camera keeps its height and moves over the target.
        Assert.Equal(4f, v.Transform.Position.X, 4);
        Assert.Equal(3f, v.Transform.Position.Z, 4);
        Assert.Equal(camera.Y, v.Transform.Position.Y, 4);
        Assert.Equal(v.Transform.Position, _camera.Transform.Position);

        // Damping lets one frame cover only part of the way from x = 4 to x = 8. The range leaves
        // out both ends, so neither standing still nor jumping passes.
        v.Damping = 1f;
        target.Position = new Vector3(8, 0, 3);
        _rt.RunFrame(Dt);
        Assert.InRange(v.Transform.Position.X, 4.5f, 7.5f);
        // Discards the state that damping eases from, so the next frame lands on the target
        // although Damping is still 1.
        v.PreviousStateIsValid = false;
        _rt.RunFrame(Dt);
        Assert.Equal(8f, v.Transform.Position.X, 4);
    }

    [Fact]
    public void Confiner_KeepsTheViewInsideTheBox_ForTheWindowsAspect_AndCanBeSwapped()
    {
        var target = new GameObject("Avatar").Transform;
        var v = Virtual("Main", new Vector3(0, 0, -10), 10, size: 2f);
        v.Follow = target;
        var confiner = v.GameObject.AddComponent<CameraConfiner>();
        var boxA = new GameObject("CamConfinerA").AddComponent<BoxCollider>();
        // Centred on the origin, the box spans x from −10 to 10 and y from −5 to 5. The target at
        // (100, 100) lies far outside, so both limits are reached.
        boxA.Size = new Vector3(20, 10, 1);
        confiner.BoundingVolume = boxA;

        target.Position = new Vector3(100, 100, 0);
        _rt.RunFrame(Dt);
        // 16:9 with a half height of 2: the half width is 3.56, so x stops at 10 − 3.56 and y at 5 − 2.
        Assert.Equal(10f - 2f * 16f / 9f, v.Transform.Position.X, 3);
        Assert.Equal(3f, v.Transform.Position.Y, 3);

        // In a square window the half width equals the half height of 2, so x may now go to 10 − 2
        // = 8. The confiner has to follow the new aspect without being told.
        Screen.SetSize(720, 720);
        _rt.RunFrame(Dt);
        Assert.Equal(8f, v.Transform.Position.X, 3);

        var boxB = new GameObject("CamConfinerB").AddComponent<BoxCollider>();
        boxB.Transform.Position = new Vector3(30, 0, 0);
        boxB.Size = new Vector3(3, 3, 1);
        confiner.BoundingVolume = boxB;
        confiner.InvalidateCache();
        // The target lies well outside the second box, so an x of 30 can come only from the
        // confiner. The view is 4 units wide and the box 3, which leaves no position that fits.
        target.Position = new Vector3(0, 0, 0);
        _rt.RunFrame(Dt);
        // A box smaller than the view centres it.
        Assert.Equal(30f, v.Transform.Position.X, 3);
        Assert.Equal(0f, v.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(30, 0, -10), _camera.Transform.Position);
    }

    [Fact]
    public void DisabledBrain_LeavesTheCamera_AndNoCameraMeansNoChange()
    {
        _rt.RunFrame(Dt);
        Assert.Null(_brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, _camera.Transform.Position);

        var v = Virtual("Main", new Vector3(5, 0, -10), 10);
        _brain.Enabled = false;
        _rt.RunFrame(Dt);
        Assert.Equal(Vector3.Zero, _camera.Transform.Position);
        _brain.Enabled = true;
        _rt.RunFrame(Dt);
        Assert.Equal(new Vector3(5, 0, -10), _camera.Transform.Position);
        Assert.Same(v, _brain.ActiveVirtualCamera);
    }
}
