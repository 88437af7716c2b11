using System.Numerics;
using Kestrane.Platform.Input;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.input;

namespace Kestrane.Tests.Game.Framework;

/// <summary>
/// A live game harness with a main camera at the origin (orthographic, 5 units up: 72 px a unit on the 1280 × 720
/// screen, so pixel (640, 360) is world (0, 0)), a touch bridge and an input feeder. Logs are recorded.
/// </summary>
public sealed class InputRig : IDisposable
{
    public const float PixelsPerUnit = 72f;

    public InputRig(bool mobile = false, Action<InputTouchBridge>? configure = null)
    {
        InputTouchBridge.platformIsMobile = () => mobile;
        Logs = new LogRecorder();
        Game = new GameHarness();
        Physics3D.Use(new PhysicsSettings { Layers = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "input", "MapPaths"] });
        var cam = new GameObject("camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        Bridge = new GameObject("[input]").AddComponent<InputTouchBridge>();
        configure?.Invoke(Bridge);
        Feeder = new InputFeeder(Game.Runtime);
        Game.Step(2);
        Assert.True(Bridge.Enabled, "The bridge did not find its camera.");
    }

    public GameHarness Game { get; }

    public InputTouchBridge Bridge { get; }

    public InputFeeder Feeder { get; }

    public LogRecorder Logs { get; }

    public InputTouchFinger Mouse => Bridge.getFingerByIndex(0);

    /// <summary>The screen pixel of a world point on the camera's plane.</summary>
    public static Vector2 Pixel(float worldX, float worldY) => new(640f + worldX * PixelsPerUnit, 360f + worldY * PixelsPerUnit);

    /// <summary>A box collider of side 2 centred on a world point, on its own object (a trigger when asked).</summary>
    public static BoxCollider2D Box(string name, float x, float y, bool trigger = false, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = new Vector3(x, y, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2f, 2f);
        box.IsTrigger = trigger;
        return box;
    }

    public void Step(int frames = 1, float dt = TestRuntime.Frame) => Game.Step(frames, dt);

    public void Dispose()
    {
        Feeder.Dispose();
        Game.Dispose();
        Logs.Dispose();
        Physics3D.Use(null);
        InputTouchBridge.platformIsMobile = static () => Kestrane.Platform.App.Application.IsMobilePlatform;
    }
}
