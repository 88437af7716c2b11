namespace Kestrane.Platform.Sensors;

/// <summary>Chooses and holds the game's light sensor.</summary>
public static class LightSensors
{
    private static ILightSensor _current = new SimulatedLightSensor();

    /// <summary>The sensor the game reads.</summary>
    public static ILightSensor Current => _current;

    /// <summary>Makes <paramref name="sensor"/> current; the previous one is disposed.</summary>
    public static void Use(ILightSensor sensor)
    {
        ArgumentNullException.ThrowIfNull(sensor);
        var old = Interlocked.Exchange(ref _current, sensor);
        if (!ReferenceEquals(old, sensor)) old.Dispose();
    }

    /// <summary>
    /// The best sensor there is: a simulated one at <paramref name="forcedLux"/> when given; else the first IIO light
    /// sensor under <paramref name="iioRoot"/>; else iio-sensor-proxy when its tool runs and gives a value within 2 s; else a simulated one at day level.
    /// </summary>
    public static ILightSensor Detect(float? forcedLux, Func<string, string?> environment, string iioRoot = IioLightSensor.SysfsRoot)
    {
        if (forcedLux is { } lux) return new SimulatedLightSensor(lux);
        if (IioLightSensor.Open(iioRoot) is { } iio) return iio;
        if (SensorProxyLightSensor.Start(environment) is { } proxy)
        {
            if (proxy.WaitForFirstReading(TimeSpan.FromSeconds(2))) return proxy;
            proxy.Dispose();
        }
        return new SimulatedLightSensor();
    }
}
