/*
 * Checks two small camera helpers inside a running map: a child camera that attaches itself to the
 * main camera and takes its size from the dialog canvas, and a temporary camera that is destroyed
 * once another audio listener exists.
 */
using System.Numerics;
using Kestrane.Game.Map;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class SmallCamerasTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly MapWorld _map = new(withPoints: false);

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void TheChildCamera_GoesUnderTheMainCamera_SizedToTheDialogCanvas()
    {
        // The view is found by its tag and measured through the canvas above it, so both are in
        // place before the child camera takes its first step.
        var canvas = new GameObject("[dialog canvas]");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var view = new GameObject("[dialog view]");
        view.Tag = "DialogView";
        view.Transform.SetParent(canvas.Transform, false);
        var main = Camera.Main!;
        // The rig would size the main camera from its virtual cameras.
        _map.Brain.Enabled = false;
        main.OrthographicSize = 15f;

        var child = new GameObject("[child camera]");
        var camera = child.AddComponent<Camera>();
        camera.Orthographic = true;
        child.AddComponent<KstChildCamera>();
        _map.Step(2);

        Assert.Same(main.Transform, child.Transform.Parent);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        // The screen-space canvas spans the 1280 × 720 screen: 3330 / 720 × 15.
        Assert.Equal(69.375f, camera.OrthographicSize, 3);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheTemporaryCamera_GivesWayToAnotherAudioListener()
    {
        var temp = new GameObject("[temp camera]");
        temp.AddComponent<AudioListener>();
        temp.AddComponent<TempCamera>();
        // With only its own listener about, the temporary camera must survive a frame; this shows
        // that the later destruction is due to the second listener.
        _map.Step();
        Assert.False(temp.IsDestroyed);

        new GameObject("[listener]").AddComponent<AudioListener>();
        _map.Step(2);
        Assert.True(temp.IsDestroyed);
    }
}
