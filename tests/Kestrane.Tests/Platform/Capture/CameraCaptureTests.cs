/*
 * Checks CameraCapture against a simulated camera and a simulated light sensor: mode choice, frame
 * updates, control locks and refused access. The backend and the sensor in use are static, so the
 * constructor installs this test's own instances and Dispose puts fresh simulated ones back for
 * whatever runs next. A capture opens its stream in Start and gives it up in Stop or at quit, and
 * the tests look at the stream itself through the backend's Last.
 */
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Sensors;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Capture;

public sealed class CameraCaptureTests : IDisposable
{
    private readonly Runtime _rt = TestRuntime.Start();
    private readonly SimulatedCameraBackend _backend = new();
    private readonly SimulatedLightSensor _light = new(SimulatedLightSensor.DayLux);

    public CameraCaptureTests()
    {
        CameraCapture.Backend = _backend;
        LightSensors.Use(_light);
    }

    public void Dispose()
    {
        // Ends captures that a test left running while their backend and the runtime are still in
        // place.
        CameraCapture.StopAll();
        CameraCapture.Backend = new SimulatedCameraBackend();
        LightSensors.Use(new SimulatedLightSensor());
        _rt.Dispose();
    }

    /// <summary>
    /// The first case shows that size outweighs frame rate: 100 by 100 at 30 gets the 160 by 120
    /// mode although that runs at 15. The second shows that the mode may be smaller than the
    /// request, 240 rows for 250. The last asks for more than the largest mode offers.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 30, 160, 120, 15)]
    [InlineData(300, 250, 30, 320, 240, 30)]
    [InlineData(1920, 1080, 60, 640, 480, 30)]
    public void Start_PicksTheNearestMode_AndResamplesToTheRequestedSize(int w, int h, int fps, int mw, int mh, int mfps)
    {
        var capture = new CameraCapture(CameraCapture.FindFrontOrAny()!, w, h, fps);
        capture.Start();
        Assert.True(capture.IsRunning);
        Assert.Equal(new CameraMode(mw, mh, mfps), capture.Mode);
        Assert.Equal((w, h), (capture.Texture.Width, capture.Texture.Height));
        // Four bytes per pixel at the requested size, not the mode's: 100 by 100 gives 40,000
        // bytes.
        Assert.Equal(w * h * 4, capture.GetPixels().Length);
    }

    [Fact]
    public void Frames_FollowTheSimulatedLight_InPlace()
    {
        var capture = new CameraCapture(SimulatedCameraBackend.Device, 100, 100, 30);
        capture.Start();
        var pixels = capture.GetPixels();
        var version = capture.Texture.Version;
        var day = Mean(pixels);
        _light.Lux = SimulatedLightSensor.NightLux;
        _rt.StepFrames(1);
        // The buffer is reused for each frame, so a caller holding the array sees new content. The
        // day mean therefore had to be taken before the step.
        Assert.Same(pixels, capture.GetPixels());
        var night = Mean(pixels);
        Assert.True(day > 0.35 * 255 && night < 0.35 * 255, $"day {day}, night {night}");
        Assert.True(capture.Texture.Version > version);
        // Byte 3 is the alpha of the first pixel, which must stay opaque even in the dark.
        Assert.Equal(255, pixels[3]);
    }

    [Fact]
    public void Locks_AreGivenBackOnStop_AndAtQuit()
    {
        var capture = new CameraCapture(SimulatedCameraBackend.Device, 100, 100, 30);
        capture.Start();
        foreach (var control in Enum.GetValues<CameraControl>()) Assert.True(capture.Lock(control));
        // The y of 2 lies outside the 0 to 1 range and is clamped to 1 rather than rejected.
        capture.SetExposurePoint(0.5f, 2f);
        Assert.Equal((0.5f, 1f), capture.ExposurePoint);
        // Kept from before Stop, so the released locks can be checked on the stream that held
        // them.
        var stream = _backend.Last!;
        Assert.True(stream.IsLocked(CameraControl.Exposure));
        capture.Stop();
        Assert.False(capture.IsRunning);
        Assert.True(stream.IsDisposed);
        Assert.False(stream.IsLocked(CameraControl.Exposure));
        Assert.False(capture.Lock(CameraControl.Focus));

        capture.Start();
        capture.Lock(CameraControl.WhiteBalance);
        // Quitting must stop the capture and release its locks without a call to Stop.
        _rt.RunQuitHooks();
        Assert.False(capture.IsRunning);
        Assert.False(_backend.Last!.IsLocked(CameraControl.WhiteBalance));
    }

    [Fact]
    public void Start_WhenTheSystemRefuses_ThrowsAndStaysStopped()
    {
        _backend.Denied = true;
        var capture = new CameraCapture(SimulatedCameraBackend.Device, 100, 100, 30);
        Assert.Throws<CameraAccessDeniedException>(capture.Start);
        Assert.False(capture.IsRunning);
        Assert.Equal(CameraAccess.Denied, _backend.CheckAccess(SimulatedCameraBackend.Device));
    }

    [Fact]
    public void TheSimulatedCamera_IsTheFrontOne()
    {
        Assert.Equal(CameraFacing.Front, CameraCapture.FindFrontOrAny()!.Facing);
        Assert.Equal("simulated", CameraCapture.Backend.Name);
    }

    private static double Mean(byte[] rgba)
    {
        double sum = 0;
        // Steps one pixel at a time and reads only its first channel, so the constant alpha does
        // not lift the mean.
        for (var i = 0; i < rgba.Length; i += 4) sum += rgba[i];
        return sum / (rgba.Length / 4);
    }
}
