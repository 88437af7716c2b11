using Kestrane.Platform.Sensors;

namespace Kestrane.Desktop;

/// <summary>The text of the window's top line (light level, its source and the demo ambience), made again only when one of them changes.</summary>
internal sealed class StatusLine
{
    private string? _text;
    private ILightSensor? _light;
    private string? _source;
    private bool _hasReading;
    private float _lux;
    private int _ambience = int.MinValue;

    /// <summary>The line for <paramref name="light"/> and the ambience (null without one; else on or off and its level from 0 to 1).</summary>
    public string Text(ILightSensor light, (bool On, float Level)? ambience)
    {
        var lux = MathF.Round(light.Lux, 1);
        // On or off and the shown percentage in one number; int.MinValue without an ambience.
        var shown = ambience is { } a ? (a.On ? 1 : -1) * (1 + (int)MathF.Round(a.Level * 100f)) : int.MinValue;
        if (_text is not null && ReferenceEquals(light, _light) && ReferenceEquals(light.SourceName, _source)
            && light.HasReading == _hasReading && (!_hasReading || lux == _lux) && shown == _ambience)
            return _text;
        (_light, _source, _hasReading, _lux, _ambience) = (light, light.SourceName, light.HasReading, lux, shown);
        var keys = light is SimulatedLightSensor ? " (F5 day/night, F6/F7 -/+)" : "";
        var reading = light.HasReading ? $"{light.Lux:0.#} lux" : "no reading yet";
        var sound = ambience is { } b ? $"   ambience {(b.On ? "on" : "off")} {b.Level * 100f:0}% (M)" : "";
        return _text = $"Light {reading} from {light.SourceName}{keys}{sound}";
    }
}
