namespace Kestrane.Platform.Sensors;

/// <summary>An ambient light sensor polled from the main thread; reading never blocks.</summary>
public interface ILightSensor : IDisposable
{
    /// <summary>Where the value comes from, for logs and the developer display (such as "IIO iio:device0" or "simulated").</summary>
    string SourceName { get; }

    /// <summary>The latest illuminance in lux; 0 until a first reading arrives.</summary>
    float Lux { get; }

    /// <summary>Whether at least one reading has arrived.</summary>
    bool HasReading { get; }
}
