namespace Kestrane.Platform.Assets;

/// <summary>An asset's file is missing or could not be decoded; the message names the address and the file.</summary>
public sealed class AssetLoadException(string message, Exception? inner = null) : Exception(message, inner);
