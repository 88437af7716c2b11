/*
 * Builds the light module for the tests without a scene file, so the constructor makes by hand the
 * links between components. Light enters through Sensor, passes the bridge and its controller, and
 * reaches the recorder and the vignette gauge. Tests change Sensor.Lux and step frames; nothing
 * measures until StartSensor has run. The sensor is registered in the static LightSensors, so a
 * test calls Reset when it ends.
 */
using Kestrane.Game.Light;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;

namespace Kestrane.Tests.Game.Light;

/// <summary>The light module built in code: light swap, recorder with its camera and sensor controllers, and the vignette gauge,
/// reading a simulated light sensor.</summary>
internal sealed class LightRig
{
    public readonly SimulatedLightSensor Sensor;
    public readonly LightSwapController Swap;
    public readonly LightRecorder Recorder;
    public readonly LightWebcamController CameraLight;
    public readonly WebcamBridge Webcam;
    public readonly LightSensorController SensorLight;
    public readonly LightSensorBridge SensorBridge;
    public readonly VignettingController Vignetting;
    /// <summary>
    /// One instance is shared by both controllers and the gauge, so a change here reaches all
    /// three. A speed of 2 makes the vignette close in half a second.
    /// </summary>
    public readonly LightMainSettings Settings = new() { startTransitionValue = 0.5f, inAnimationSpeed = 2f, outAnimationSpeed = 2f };

    public LightRig(float lux)
    {
        Sensor = new SimulatedLightSensor(lux);
        // Registered before any component exists, so that the bridge finds this sensor from its
        // first read.
        LightSensors.Use(Sensor);
        Swap = new GameObject("[light]").AddComponent<LightSwapController>();
        var recorderObject = new GameObject("[lightRecorder]");
        // The recorder's FeedInterrupt is never assigned here, so the interrupter has to sit on
        // the same object, and it is added first.
        recorderObject.AddComponent<FeedInterrupter>();
        Recorder = recorderObject.AddComponent<LightRecorder>();

        var cameraObject = new GameObject("[cameraLight]");
        CameraLight = cameraObject.AddComponent<LightWebcamController>();
        Webcam = cameraObject.AddComponent<WebcamBridge>();
        // The link runs both ways: the controller reads from its bridge and the bridge reports to
        // its controller. The sensor pair below is joined alike.
        CameraLight.webcamBridge = Webcam;
        Webcam.lightWebcamController = CameraLight;

        var sensorObject = new GameObject("[sensorLight]");
        SensorLight = sensorObject.AddComponent<LightSensorController>();
        SensorBridge = sensorObject.AddComponent<LightSensorBridge>();
        SensorLight.sensorBridge = SensorBridge;
        SensorBridge.sensorController = SensorLight;

        foreach (var controller in new LightController[] { CameraLight, SensorLight })
        {
            controller.lightRecorder = Recorder;
            controller.mainSettings = Settings;
            controller.lightControllerType = controller == CameraLight ? LightController.eLightController.webcam : LightController.eLightController.lightSensor;
        }
        Recorder.controllers = [CameraLight, SensorLight];

        var vignettingObject = new GameObject("[vignetting]");
        vignettingObject.AddComponent<FeedInterrupter>();
        Vignetting = vignettingObject.AddComponent<VignettingController>();
        Vignetting.settings = Settings;
    }

    /// <summary>What the boot does once the title is up: the sensor becomes the active light source and is switched on.</summary>
    public void StartSensor()
    {
        // The order matters: the next line switches on whatever controller is active, and before
        // this call that need not be the sensor.
        Recorder.setSensorAsActiveController();
        Recorder.activeController!.toggleController(true);
    }

    /// <summary>
    /// The registered sensor outlives the rig. Without a fresh one, the next test would start with
    /// the lux this one left behind.
    /// </summary>
    public static void Reset() => LightSensors.Use(new SimulatedLightSensor());
}
