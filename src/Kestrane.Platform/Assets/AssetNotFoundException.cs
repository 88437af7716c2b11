namespace Kestrane.Platform.Assets;

/// <summary>No asset of the catalogue has the address or label asked for.</summary>
public sealed class AssetNotFoundException(string message) : Exception(message);
