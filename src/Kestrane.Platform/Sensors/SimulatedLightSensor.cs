namespace Kestrane.Platform.Sensors;

/// <summary>
/// A light value set by hand: on a desktop without a sensor, keys switch it between day (400 lux) and night (5 lux)
/// and step it, and a command-line value sets it at start.
/// </summary>
public sealed class SimulatedLightSensor : ILightSensor
{
    /// <summary>The day value of <see cref="ToggleDayNight"/>.</summary>
    public const float DayLux = 400f;

    /// <summary>The night value of <see cref="ToggleDayNight"/>.</summary>
    public const float NightLux = 5f;

    /// <summary>The change of one <see cref="StepUp"/> or <see cref="StepDown"/>.</summary>
    public const float StepLux = 10f;

    private float _lux;

    /// <summary>A simulated sensor reading <paramref name="lux"/>.</summary>
    public SimulatedLightSensor(float lux = DayLux) => Lux = lux;

    /// <inheritdoc />
    public string SourceName => "simulated";

    /// <inheritdoc />
    public float Lux
    {
        get => _lux;
        set => _lux = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <inheritdoc />
    public bool HasReading => true;

    /// <summary>Night when the value is above the middle of night and day, else day.</summary>
    public void ToggleDayNight() => Lux = Lux > (DayLux + NightLux) / 2f ? NightLux : DayLux;

    /// <summary>Adds <see cref="StepLux"/>.</summary>
    public void StepUp() => Lux += StepLux;

    /// <summary>Takes <see cref="StepLux"/> away, down to 0.</summary>
    public void StepDown() => Lux -= StepLux;

    /// <inheritdoc />
    public void Dispose() { }
}
