namespace Kestrane.Platform.Imaging;

/// <summary>Pixels as RGBA bytes, top row first.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
