/*
 * Drives the device camera for the light measurement and lets other objects hold it off through a
 * static locker list. Locker changes raise one of two static events, which an enabled instance
 * answers with stopWebcam or startWebcam. A start runs through startSequence, which waits for the
 * permission answer, opens the capture and marks it ACTIVE. Then waitThenSetReady tells the light
 * controller that it may collect data and launches the watchdog. isStartingWebcam covers the time
 * inside startSequence and isCamStarted the time after it, and together they keep two starts from
 * overlapping.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light;

/// <summary>
/// Starts and stops the front camera at a tiny preview size for the camera light controller, and keeps the camera
/// lockers: a process-wide list of objects that each want the camera off (the first stops it, the last one leaving
/// starts it again).
/// </summary>
public class WebcamBridge : KstObject
{
    public enum WebcamState
    {
        ACTIVATING = 0,
        OFF = 1,
        ACTIVE = 2,
    }

    /// <summary>
    /// Seconds between the capture running and the light controller being told that it may collect
    /// data.
    /// </summary>
    private const float ReadyDelay = 1f;
    private const float WatchdogPeriod = 60f;

    private static List<KstObject> _lockers = [];
    private static event Action? _onLockersEmpty;
    private static event Action? _onLockerExists;

    public WebcamSettings settings = new();
    public LightWebcamController? lightWebcamController;
    public RawImage? debugPreview;
    public RawImage? debugLightPreview;
    public bool showPreview;
    /// <summary>
    /// Stays at its former value while startSequence waits for the permission answer; ACTIVATING is
    /// set after the checks have passed. Until then isStartingWebcam is the sign that a start is
    /// under way.
    /// </summary>
    public WebcamState state;
    public bool isStartingWebcam;
    public bool isCamStarted;
    public CameraCapture? cameraDevice;
    public Texture2D? currentCamTex;
    private CancellationTokenSource waitThenSetReadyToCollectDataCts = new();
    private CancellationTokenSource watchdogCts = new();

    public Texture2D? CurrentCamTex => currentCamTex;

    /// <summary>
    /// Static members outlive scene objects, so the list and both events are emptied before the
    /// first scene. A subscription made earlier than this hook is lost.
    /// </summary>
    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        _lockers = [];
        _onLockersEmpty = null;
        _onLockerExists = null;
    }

    public static string getStaticStamp() => "WebcamBridge::";

    public static string getCaptureStamp() => "CameraCapture::";

    public static IReadOnlyList<KstObject> Lockers => _lockers;

    public static bool isLocker(KstObject locker) => _lockers.Contains(locker);

    /// <summary>
    /// Destroyed lockers are dropped first, so that they don't count beside the new one. An object
    /// is held once however often it asks, so a single removeLocker releases it. Each new locker
    /// raises the event, not just the first; stopWebcam bears that because its isCamStarted check
    /// turns later calls away.
    /// </summary>
    public static void addLocker(KstObject locker)
    {
        dropDestroyed();
        if (_lockers.Contains(locker))
        {
            Debug.LogWarning(getStaticStamp() + " locker " + locker.Name + " already set", locker);
            return;
        }
        _lockers.Add(locker);
        _onLockerExists?.Invoke();
    }

    /// <summary>
    /// The event depends on what is left after the removal. With A and B in the list, removing A
    /// raises _onLockerExists again and the camera stays off; removing B raises _onLockersEmpty and
    /// startWebcam runs.
    /// </summary>
    public static void removeLocker(KstObject locker)
    {
        _lockers.Remove(locker);
        dropDestroyed();
        if (_lockers.Count > 0) _onLockerExists?.Invoke();
        else _onLockersEmpty?.Invoke();
    }

    public static string getLockersInfo() => string.Join(", ", _lockers.Select(l => l.Name));

    public static void subscribeToLockersEmpty(Action action) => _onLockersEmpty += action;

    public static void unsubscribeToLockersEmpty(Action action) => _onLockersEmpty -= action;

    public static void subscribeToLockerExists(Action action) => _onLockerExists += action;

    public static void unsubscribeToLockerExists(Action action) => _onLockerExists -= action;

    private static void dropDestroyed() => _lockers.RemoveAll(l => l is null || l.IsDestroyed);

    protected override void OnEnable()
    {
        base.OnEnable();
        _onLockersEmpty += startWebcam;
        _onLockerExists += stopWebcam;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _onLockersEmpty -= startWebcam;
        _onLockerExists -= stopWebcam;
    }

    public override void destroy()
    {
        base.destroy();
        waitThenSetReadyToCollectDataCts.Cancel();
        watchdogCts.Cancel();
        cameraDevice?.Stop();
    }

    public void startWebcam()
    {
        if (cameraDevice is not null && isCamStarted)
        {
            Debug.LogWarning(getStaticStamp() + " Attempt to start webcam but already running", this);
            return;
        }
        if (isStartingWebcam)
        {
            Debug.LogWarning(getStaticStamp() + " Attempt to start webcam but already starting", this);
            return;
        }
        // Set before the sequence begins, so that a second call during its waits is turned away
        // above. From here each way out must clear it: the locker branch does so itself, and
        // startSequence does so in its finally block.
        isStartingWebcam = true;
        if (_lockers.Count > 0)
        {
            Debug.Log(getStaticStamp() + " Attempt to start webcam but locker exists", this);
            isStartingWebcam = false;
            return;
        }
        startSequence(DestroyCancellationToken).Forget(this);
    }

    public void stopWebcam()
    {
        // A stopped camera is never reported ready, even when it stops within its ready wait.
        waitThenSetReadyToCollectDataCts.Cancel();
        // Past this check the capture is known to have started, so a repeated stop ends here. The
        // capture object is kept after Stop, and startSequence reuses it when the same device is
        // chosen again.
        if (!KstQueries.IsUsingCamera || !isCamStarted) return;
        cameraDevice?.Stop();
        state = WebcamState.OFF;
        if (lightWebcamController is not null) lightWebcamController.isReadyToCollectData = false;
        isCamStarted = false;
        if (debugPreview is not null) debugPreview.Enabled = false;
        if (debugLightPreview is not null) debugLightPreview.Enabled = false;
    }

    public bool isWebcamReady() => state == WebcamState.ACTIVE;

    /// <summary>The current frame's RGBA bytes, in place; empty without a camera.</summary>
    public byte[] getColors() => cameraDevice?.GetPixels() ?? [];

    /// <summary>
    /// Without a flag, each preview flips from its own current state, so two previews that differ
    /// stay different. The light preview is reached only when debugPreview exists.
    /// </summary>
    public void toggleDebugPreview(bool? flag = null)
    {
        if (debugPreview is null) return;
        debugPreview.Enabled = flag ?? !debugPreview.Enabled;
        if (debugLightPreview is not null) debugLightPreview.Enabled = flag ?? !debugLightPreview.Enabled;
    }

    /// <summary>
    /// Falls back to the first listed device when none faces front; the result is null when no
    /// device is listed.
    /// </summary>
    public CameraDeviceInfo? retrieveCamera() => getFrontCamera() ?? getAnyCamera();

    public static CameraDeviceInfo? getFrontCamera() => CameraCapture.Devices.FirstOrDefault(d => d.Facing == CameraFacing.Front);

    public static CameraDeviceInfo? getAnyCamera() => CameraCapture.Devices.FirstOrDefault();

    public CameraCapture configureCameraSettingsPrePreview(CameraDeviceInfo device)
        => new(device, settings.requestedWidth, settings.requestedHeight, (int)settings.requestedFps);

    /// <summary>
    /// Needs a running capture, which is why startSequence calls it a frame after Start. Locking
    /// exposure keeps the camera from evening out the brightness that the light measurement reads.
    /// Controls that the device doesn't support are left unlocked.
    /// </summary>
    public void configureCameraSettingsPreviewRunning(CameraCapture capture)
    {
        if (!capture.IsRunning)
        {
            Debug.LogWarning(getCaptureStamp() + "Device is NOT running. Might be an issue for configuration", this);
            return;
        }
        if (capture.Supports(CameraControl.Exposure)) capture.Lock(CameraControl.Exposure);
        capture.SetExposurePoint(0.5f, 0.5f);
        if (capture.Supports(CameraControl.Focus)) capture.Lock(CameraControl.Focus);
        if (capture.Supports(CameraControl.WhiteBalance)) capture.Lock(CameraControl.WhiteBalance);
    }

    /// <summary>
    /// The early returns inside the try block still pass through finally, which clears
    /// isStartingWebcam, and they leave the method before the ready wait is launched. A
    /// cancellation isn't caught here: it clears the flag and goes on to the caller's Forget.
    /// </summary>
    private async Task startSequence(CancellationToken token)
    {
        try
        {
            // At least one frame: the light recorder sets the camera-use flag right after asking for the start.
            await FrameTasks.NextFrame(token);
            await FrameTasks.WaitUntil(() => KstQueries.HasCameraPermissionSolved, token);
            if (!KstQueries.HasCamera)
            {
                Debug.LogWarning(getStaticStamp() + " Can't start webcam, no cam found on this device", this);
                return;
            }
            if (!KstQueries.IsUsingCamera)
            {
                Debug.LogWarning(getStaticStamp() + " Can't start camera because IsUsingCamera set to false", this);
                return;
            }
            state = WebcamState.ACTIVATING;
            // The device list is read again here, since the permission wait may have taken long. A
            // missing device becomes an exception, so it ends in the same catch block as a failed
            // Start.
            var device = retrieveCamera() ?? throw new InvalidOperationException("no camera device is listed any more");
            if (cameraDevice is null || cameraDevice.Device != device) cameraDevice = configureCameraSettingsPrePreview(device);
            cameraDevice.Start();
            await FrameTasks.NextFrame(token);
            configureCameraSettingsPreviewRunning(cameraDevice);
            currentCamTex = cameraDevice.Texture;
            if (debugPreview is not null) debugPreview.Texture = currentCamTex;
            if (showPreview) toggleDebugPreview(true);
            state = WebcamState.ACTIVE;
            isCamStarted = true;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The next start (a switch, the last locker leaving or the watchdog) tries again from scratch.
            state = WebcamState.OFF;
            Debug.LogError(getStaticStamp() + " the camera could not be started: " + ex.Message, this);
            return;
        }
        finally
        {
            isStartingWebcam = false;
        }
        // Ends a ready wait left from an earlier start before launching this one, so that the
        // controller isn't told twice.
        waitThenSetReadyToCollectDataCts.Cancel();
        waitThenSetReadyToCollectDataCts = new CancellationTokenSource();
        waitThenSetReady(waitThenSetReadyToCollectDataCts.Token).Forget(this);
    }

    private async Task waitThenSetReady(CancellationToken cancel)
    {
        // Either stopWebcam or the destruction of this object ends the wait, and the ready flag
        // and event below are then skipped.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, DestroyCancellationToken);
        await FrameTasks.Delay(ReadyDelay, linked.Token);
        if (lightWebcamController is not null) lightWebcamController.isReadyToCollectData = true;
        if (currentCamTex is not null) KstEvents.sendCameraReadyEvt(currentCamTex);
        // One watchdog for the capture: a restart replaces the previous one.
        watchdogCts.Cancel();
        watchdogCts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        watchdog(watchdogCts.Token).Forget(this);
    }

    /// <summary>
    /// Wakes once a period and does nothing while the camera runs or a locker holds it off. It goes
    /// through startWebcam, so the usual guards apply. When the restart succeeds, waitThenSetReady
    /// cancels this loop and puts a new one in its place.
    /// </summary>
    private async Task watchdog(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            await FrameTasks.Delay(WatchdogPeriod, token);
            if (isCamStarted || _lockers.Count > 0) continue;
            Debug.LogWarning(getStaticStamp() + " <b>Camera should be running at this point but is not, try starting it</b>", this);
            startWebcam();
        }
    }
}
