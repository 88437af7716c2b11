using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Input;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;
using Raylib_cs;
using Color = Kestrane.Platform.Rendering.Color;

namespace Kestrane.Desktop;

/// <summary>
/// The host's devices beside the window: the sound output, the cameras, the light sensor (with its keys when simulated: F5 day or
/// night, F6 darker, F7 brighter) and a short hint, in the game's font at the bottom left, after a light key is pressed
/// (or M, in the demo scene, whose ambience it turns): the light level and the keys, for two seconds of game time, never
/// over the title or a dialog. The Light panel of the menu lists the keys too.
/// </summary>
internal sealed class DesktopDevices : IDisposable
{
    private readonly DesktopAudio _audio;
    private const float HintSeconds = 2f;
    private readonly StatusLine _status = new();
    private static float _hintUntil = -1f;

    private DesktopDevices(DesktopAudio audio, ILightSensor light)
    {
        _audio = audio;
        LightSensors.Use(light);
        Log.Info($"Light sensor: {light.SourceName}");
        UseCameras();
    }

    // The V4L2 cameras when there is one; else the simulated front camera, which follows the light sensor.
    private static void UseCameras()
    {
        var v4l2 = new V4l2CameraBackend();
        var devices = v4l2.ListDevices();
        if (devices.Count > 0)
        {
            CameraCapture.Backend = v4l2;
            Log.Info($"Cameras: {string.Join(", ", devices.Select(d => $"{d.Name} ({d.Id}, {d.Facing})"))}");
        }
        else
        {
            CameraCapture.Backend = new SimulatedCameraBackend();
            Log.Info("Cameras: no V4L2 capture device; the simulated front camera follows the light level.");
        }
    }

    /// <summary>Opens the sound output and the light sensor.</summary>
    /// <exception cref="IOException">When the sound recording file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">When the sound recording file may not be written.</exception>
    public static DesktopDevices Open(DesktopOptions options)
        => new(DesktopAudio.Start(options.AudioCapturePath), LightSensors.Detect(options.LightLux, Environment.GetEnvironmentVariable));

    /// <summary>Hooks the keys and the status line into the running game.</summary>
    public void Attach(Runtime runtime, WorldRenderer world)
    {
        runtime.InputPhase += HandleKeys;
        world.CamerasDrawn += DrawStatus;
    }

    private static void HandleKeys()
    {
        DesktopAudio.ReportCallbackFailure();
        if (PointerInput.GetKeyDown(Key.M) && DemoAmbience.Current is not null) ShowHint();
        if (LightSensors.Current is not SimulatedLightSensor simulated) return;
        if (PointerInput.GetKeyDown(Key.F5)) { simulated.ToggleDayNight(); ShowHint(); }
        if (PointerInput.GetKeyDown(Key.F6)) { simulated.StepDown(); ShowHint(); }
        if (PointerInput.GetKeyDown(Key.F7)) { simulated.StepUp(); ShowHint(); }
    }

    private static void ShowHint() => _hintUntil = Kestrane.Platform.Frames.FrameTime.UnscaledTime + HintSeconds;

    // The title and the dialogs keep the whole screen to themselves.
    private static bool HintAllowed()
        => KstQueries.getMenuController()?.startingHomePanel is not { IsVisible: true }
            && KstQueries.getDialogController() is not { ActiveDialog: true };

    private void DrawStatus()
    {
        if (Kestrane.Platform.Frames.FrameTime.UnscaledTime > _hintUntil || !HintAllowed() || Graphics.Backend is not { } backend || Kestrane.Platform.Rendering.Font.Default is not { } font) return;
        var ambience = DemoAmbience.Current;
        var text = _status.Text(LightSensors.Current, ambience is null ? null : (ambience.IsOn, ambience.Level));
        const float size = 20f;
        var extent = backend.MeasureText(font, text, size);
        var top = Raylib.GetScreenHeight() - extent.Y - 28;
        // Through the backend, which keeps the blending state of its batch.
        var box = new Color(16 / 255f, 19 / 255f, 26 / 255f, 230 / 255f);
        float left = 12, boxTop = (int)top - 6, right = left + (int)extent.X + 24, bottom = boxTop + (int)extent.Y + 12;
        backend.DrawQuad(Corner(left, boxTop, box), Corner(right, boxTop, box), Corner(right, bottom, box), Corner(left, bottom, box), null, null);
        backend.DrawText(font, text, size, new System.Numerics.Vector2(24, top), new Color(0.96f, 0.94f, 0.9f));
    }

    private static RenderVertex Corner(float x, float y, Color color)
        => new(new System.Numerics.Vector2(x, y), System.Numerics.Vector2.Zero, color);

    public void Dispose()
    {
        CameraCapture.StopAll();
        _audio.Dispose();
        LightSensors.Use(new SimulatedLightSensor());
    }
}
