using Kestrane.Platform;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Input;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kestrane.Desktop;

/// <summary>
/// The host's devices beside the window: the sound output, the cameras, the light sensor (with its keys when simulated: F5 day or
/// night, F6 darker, F7 brighter) and a line at the top left of the window showing the light level and the demo
/// ambience (M fades it), drawn after the interface.
/// </summary>
internal sealed class DesktopDevices : IDisposable
{
    private readonly DesktopAudio _audio;
    private readonly StatusLine _status = new();
    private DemoAmbience? _ambience;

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

    /// <summary>Hooks the keys and the status line into the running game and starts the demo ambience.</summary>
    public void Attach(Runtime runtime, WorldRenderer world)
    {
        runtime.InputPhase += HandleKeys;
        world.CamerasDrawn += DrawStatus;
        var holder = new GameObject("~demoAmbience");
        SceneManager.DontDestroyOnLoad(holder);
        _ambience = holder.AddComponent<DemoAmbience>();
    }

    private static void HandleKeys()
    {
        DesktopAudio.ReportCallbackFailure();
        if (LightSensors.Current is not SimulatedLightSensor simulated) return;
        if (PointerInput.GetKeyDown(Key.F5)) simulated.ToggleDayNight();
        if (PointerInput.GetKeyDown(Key.F6)) simulated.StepDown();
        if (PointerInput.GetKeyDown(Key.F7)) simulated.StepUp();
    }

    private void DrawStatus()
    {
        var text = _status.Text(LightSensors.Current, _ambience is null ? null : (_ambience.IsOn, _ambience.Level));
        Raylib.DrawRectangle(0, 0, Raylib.MeasureText(text, 18) + 20, 28, new Color(0, 0, 0, 160));
        Raylib.DrawText(text, 10, 5, 18, Color.RayWhite);
    }

    public void Dispose()
    {
        CameraCapture.StopAll();
        _audio.Dispose();
        LightSensors.Use(new SimulatedLightSensor());
    }
}
