/*
 * Drives the light rig's camera source frame by frame over a simulated camera backend. The
 * constructor leaves a running rig with the sensor started and two permission panels wired
 * together; tests then reach the camera either through the panel's OK button or by solving the
 * permission directly. From there they check the switch between camera and sensor, the lockers
 * that hold the camera off, the one-second wait before its light data counts, and the watchdog.
 * The backend and the rig have static state, so Dispose has to put both back.
 */
using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Light;

public sealed class CameraSourceTests : IDisposable
{
    /// <summary>
    /// 1/32 s, exact in binary: 32 frames make exactly one second and 40 make 1.25 s, just past the
    /// camera's ready wait.
    /// </summary>
    private const float Dt = 0.03125f;
    private readonly SimulatedCameraBackend _cameras = new();
    private readonly GameHarness _game;
    private readonly LogRecorder _log = new();
    private readonly LightRig _rig;
    private readonly MenuCameraPermissionPanel _panel;
    private readonly MenuCameraPermissionDeclinedPanel _declined;

    public CameraSourceTests()
    {
        // The backend is static, so this instance's simulated camera replaces it for everything
        // until Dispose.
        CameraCapture.Backend = _cameras;
        _game = new GameHarness();
        _rig = new LightRig(400f);
        // Menu panels show and hide through a canvas group on their object.
        var panels = new GameObject("[menu]");
        panels.AddComponent<Kestrane.Platform.Ui.CanvasGroup>();
        _panel = panels.AddComponent<MenuCameraPermissionPanel>();
        var declined = new GameObject("[declined]");
        declined.AddComponent<Kestrane.Platform.Ui.CanvasGroup>();
        _declined = declined.AddComponent<MenuCameraPermissionDeclinedPanel>();
        _declined.settingsBtn = new GameObject("settings");
        _panel.cameraPermissionDeclinedPanel = _declined;
        _game.Step(6, Dt);
        _rig.Swap.forceAtLightState(eLightState.JOUR);
        _rig.StartSensor();
        _game.Step(40, Dt);
    }

    /// <summary>
    /// Captures stop while the game still exists. The fresh backend matters because a test may
    /// leave this one with Denied set, which would otherwise carry over to whichever test uses the
    /// camera next.
    /// </summary>
    public void Dispose()
    {
        CameraCapture.StopAll();
        _game.Dispose();
        _log.Dispose();
        CameraCapture.Backend = new SimulatedCameraBackend();
        LightRig.Reset();
    }

    /// <summary>
    /// Inactive objects count too, so a result of 0 means the requester is gone and not merely
    /// switched off.
    /// </summary>
    private static int Requesters() => GameObject.FindObjectsOfType<CameraPermissionRequester>(includeInactive: true).Count;

    [Fact]
    public void GrantedPermission_MakesTheCameraTheSource_ReadyOneSecondAfterItStarts_AndItsFramesFeedTheGauge()
    {
        var granted = 0;
        _panel.OnPermissionGrantedCb = () => granted++;
        _panel.onCamPermissionOkBtnTouched();
        _game.Step(1, Dt);
        // The requester lives only while the answer is pending: present after one frame, gone
        // within the next four.
        Assert.Equal(1, Requesters());
        _game.Step(4, Dt);
        Assert.Equal(0, Requesters());
        Assert.True(KstQueries.HasCameraPermissionSolved && KstQueries.HasCameraPermission && KstQueries.HasCamera);
        Assert.True(KstQueries.IsUsingCamera && _rig.Recorder.isActiveControllerCamera() && !_rig.SensorLight.isActive);
        Assert.Equal(1, granted);
        // The callback is cleared once it has run, so a later grant would not call it again.
        Assert.Null(_panel.OnPermissionGrantedCb);
        Assert.Equal(1, Kestrane.Platform.Prefs.Preferences.GetInt(KstSavePrefs.ppref_cameraPermissionNotice));
        Assert.DoesNotContain(_log.Warnings, w => w.Message.Contains("maxFramesToWait"));

        // Two kinds of readiness: the webcam already delivers, but the light reading is held back
        // until a full second (32 frames) has passed.
        Assert.True(_rig.Webcam.isWebcamReady());
        Assert.False(_rig.CameraLight.isReadyToCollectData);
        _game.Step(32, Dt);
        Assert.True(_rig.CameraLight.isReadyToCollectData);
        _game.Step(4, Dt);
        Assert.Equal(1000, _rig.CameraLight.pxCount);
        Assert.Equal(0f, _rig.Recorder.nightRatio);
        Assert.True(_rig.Recorder.dayRatio > 0.5f);

        // The scene is darkened through Sensor.Lux although the camera is the active controller;
        // night ratio and vignetting must both reach 1 within eight frames, 0.25 s.
        _rig.Sensor.Lux = 5f;
        _game.Step(8, Dt);
        Assert.Equal(1f, _rig.Recorder.nightRatio);
        Assert.Equal(1f, _rig.Vignetting.vignettingValue);

        // No frame is stepped after this call, so stopping the webcam, clearing the readiness and
        // disposing the capture must all happen inside it.
        _rig.Recorder.setSensorAsActiveController();
        Assert.False(_rig.Webcam.isCamStarted || _rig.CameraLight.isReadyToCollectData);
        Assert.Equal(WebcamBridge.WebcamState.OFF, _rig.Webcam.state);
        Assert.True(_rig.Recorder.isActiveControllerLightSensor() && !KstQueries.IsUsingCamera);
        Assert.True(_cameras.Last!.IsDisposed);
    }

    [Fact]
    public void RefusedPermission_ShowsTheRefusalPanel_KeepsTheSensor_AndTheCallbackRunsAfterALaterGrant()
    {
        _cameras.Denied = true;
        var granted = 0;
        _panel.OnPermissionGrantedCb = () => granted++;
        _panel.onCamPermissionOkBtnTouched();
        // Unlike a grant, a refusal is settled only when the requester reaches its frame limit,
        // which 40 frames are enough for.
        _game.Step(40, Dt);
        Assert.Contains(_log.Warnings, w => w.Message.Contains("CameraPermissionRequester::Waiting frame >= maxFramesToWait"));
        Assert.True(KstQueries.HasCameraPermissionSolved);
        Assert.False(KstQueries.HasCameraPermission);
        // IsUsingCamera is true here while the sensor is the active controller, so the one cannot
        // stand in for the other.
        Assert.True(KstQueries.IsUsingCamera);
        Assert.True(_rig.Recorder.isActiveControllerLightSensor());
        Assert.True(_declined.IsVisible);
        Assert.False(_declined.settingsBtn!.ActiveSelf);
        Assert.Equal(0, granted);

        // The callback is not set again: the refusal kept it, and this second attempt runs it
        // once.
        _cameras.Denied = false;
        _panel.onCamPermissionOkBtnTouched();
        _game.Step(10, Dt);
        Assert.Equal(1, granted);
        Assert.True(_rig.Recorder.isActiveControllerCamera());
    }

    [Fact]
    public void Lockers_StopTheCamera_AndTheLastOneLeavingStartsItAgain()
    {
        CameraPermission.Request();
        CameraPermissionRequester.solveCamPermission();
        _rig.Recorder.setCameraAsActiveController();
        _game.Step(40, Dt);
        Assert.True(_rig.Webcam.isCamStarted && _rig.CameraLight.isReadyToCollectData);

        // Choosing the camera again while it runs only logs a warning.
        _rig.Recorder.setCameraAsActiveController();
        Assert.Contains(_log.Warnings, w => w.Message.Contains(" Attempt to start webcam but already running"));

        var a = new GameObject("lockerA").AddComponent<LightLink>();
        var b = new GameObject("lockerB").AddComponent<LightLink>();
        // A locker stops the camera at once, with no frame in between.
        WebcamBridge.addLocker(a);
        Assert.False(_rig.Webcam.isCamStarted || _rig.CameraLight.isReadyToCollectData);
        // Adding the same locker twice warns and does not count twice, since a single removal of
        // it is enough further down.
        WebcamBridge.addLocker(a);
        Assert.Contains(_log.Warnings, w => w.Message.Contains("WebcamBridge:: locker lockerA already set"));
        WebcamBridge.addLocker(b);
        // One locker has left but the other still holds, so the camera stays off.
        WebcamBridge.removeLocker(a);
        _game.Step(4, Dt);
        Assert.False(_rig.Webcam.isCamStarted);
        WebcamBridge.removeLocker(b);
        _game.Step(2, Dt);
        Assert.True(_rig.Webcam.isCamStarted);
        // A restart begins the one-second wait anew; the readiness from before the lock is not
        // carried over.
        Assert.False(_rig.CameraLight.isReadyToCollectData);
        _game.Step(32, Dt);
        Assert.True(_rig.CameraLight.isReadyToCollectData);
    }

    /// <summary>
    /// Solves the permission without the panel and checks the result, so a broken start fails here
    /// and not in the test's own assertions.
    /// </summary>
    private void StartCameraAndWaitReady()
    {
        CameraPermission.Request();
        CameraPermissionRequester.solveCamPermission();
        _rig.Recorder.setCameraAsActiveController();
        _game.Step(40, Dt);
        Assert.True(_rig.Webcam.isCamStarted && _rig.CameraLight.isReadyToCollectData);
    }

    [Fact]
    public void ACameraStoppedDuringItsReadyWait_IsNeverReportedReady()
    {
        StartCameraAndWaitReady();
        var readies = 0;
        // Subscribed after the first start has become ready, so only restarts are counted.
        KstEvents.OnCameraReady += _ => readies++;
        var locker = new GameObject("locker").AddComponent<LightLink>();
        WebcamBridge.addLocker(locker);
        WebcamBridge.removeLocker(locker);
        // Four frames are 0.125 s, well inside the ready wait. The camera is then stopped again,
        // and the 40 frames that follow outlast the moment the abandoned wait would have ended.
        _game.Step(4, Dt);
        Assert.True(_rig.Webcam.isCamStarted);
        WebcamBridge.addLocker(locker);
        _game.Step(40, Dt);
        Assert.False(_rig.CameraLight.isReadyToCollectData);
        Assert.Equal(0, readies);
    }

    [Fact]
    public void EachRestart_KeepsOneWatchdog()
    {
        StartCameraAndWaitReady();
        var locker = new GameObject("locker").AddComponent<LightLink>();
        for (var i = 0; i < 2; i++)
        {
            WebcamBridge.addLocker(locker);
            WebcamBridge.removeLocker(locker);
            // Each round outlasts the ready wait, so the restart is complete before the next stop.
            _game.Step(40, Dt);
            Assert.True(_rig.CameraLight.isReadyToCollectData);
        }
        // A camera that can no longer be opened: every watchdog round that finds it off says so.
        _rig.Webcam.stopWebcam();
        _cameras.Denied = true;
        // 61 s is 1952 frames, in which one watchdog warns exactly once. A watchdog left over from
        // either restart would add its own warning and fail Assert.Single.
        _game.Step((int)(61f / Dt), Dt);
        Assert.Single(_log.Warnings, w => w.Message.Contains("Camera should be running at this point but is not"));
    }
}
