namespace Kestrane.Platform.Cameras;

/// <summary>A blend's style and length in seconds (scaled time).</summary>
public struct CameraBlendDefinition
{
    /// <summary>The style.</summary>
    public CameraBlendStyle Style;

    /// <summary>The length in seconds; 0 or less cuts.</summary>
    public float Time;

    /// <summary>A blend of <paramref name="style"/> over <paramref name="time"/> seconds.</summary>
    public CameraBlendDefinition(CameraBlendStyle style, float time)
    {
        Style = style;
        Time = time;
    }
}
