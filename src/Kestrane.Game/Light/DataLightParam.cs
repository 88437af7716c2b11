namespace Kestrane.Game.Light;

/// <summary>Refresh period of the light controllers.</summary>
public class DataLightParam
{
    public bool use_switch;
    public bool use_webcam;
    public bool use_sensor;
    /// <summary>Seconds of real time between two refreshes.</summary>
    public float refreshRate = 0.1f;
}
