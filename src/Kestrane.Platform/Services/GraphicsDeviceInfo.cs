namespace Kestrane.Platform.Services;

/// <summary>The graphics device as the host reports it; memory in megabytes, 0 or empty when unknown.</summary>
public sealed record GraphicsDeviceInfo(
    string Name,
    string Version,
    int MemorySize,
    int MaxTextureSize,
    int ShaderLevel,
    bool SupportsComputeShaders,
    bool Supports3DTextures,
    bool SupportsShadows)
{
    public static GraphicsDeviceInfo Unknown { get; } = new("unknown", "unknown", 0, 0, 0, false, false, false);
}
