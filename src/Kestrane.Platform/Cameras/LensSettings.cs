namespace Kestrane.Platform.Cameras;

/// <summary>What a virtual camera gives the real camera's lens.</summary>
public struct LensSettings
{
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize;
}
