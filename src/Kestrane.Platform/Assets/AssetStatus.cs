namespace Kestrane.Platform.Assets;

/// <summary>How an asset operation ended.</summary>
public enum AssetStatus
{
    /// <summary>Not finished (or never started).</summary>
    None,
    Succeeded,
    Failed,
}
