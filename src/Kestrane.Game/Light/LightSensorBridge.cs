/*
 * Keeps the latest lux value in a loop started by build and ended by the object's destroy token.
 * LightSensorController fetches that value through getLux at its own refresh rate, so the two
 * periods are independent.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Sensors;

namespace Kestrane.Game.Light;

/// <summary>Polls the platform's ambient light sensor for its lux value, once per sampling period of real time.</summary>
public class LightSensorBridge : KstObject
{
    public LightSensorController? sensorController;
    public LightSensorSettings settings = new();
    public float lux;

    public override void build()
    {
        base.build();
        poll(DestroyCancellationToken).Forget(this);
    }

    public override void setup()
    {
        base.setup();
        // Until this is set, the controller's updateEngine returns early and no sensor ratios are
        // fed.
        if (sensorController is not null) sensorController.isReadyToCollectData = true;
    }

    public float getLux() => lux;

    private async Task poll(CancellationToken token)
    {
        // Both settings are read once, so changing them later does not affect a running loop.
        var ignorePeriod = settings.ignoreSamplingPeriod;
        // Converts milliseconds to seconds: 200 becomes 0.2.
        var period = settings.samplingPeriod / 1000f;
        while (!token.IsCancellationRequested)
        {
            lux = LightSensors.Current.Lux;
            // Ignoring the period means one reading per frame.
            if (ignorePeriod) await FrameTasks.NextFrame(token);
            else await FrameTasks.DelayUnscaled(period, token);
        }
    }
}
