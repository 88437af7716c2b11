namespace Kestrane.Platform.Rendering;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills its viewport with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Keeps what earlier cameras drew (depth is not used, so this is the same as <see cref="Nothing"/>).</summary>
    Depth,

    /// <summary>Draws over what is there.</summary>
    Nothing,
}
