using Raylib_cs;

namespace Kestrane.Desktop;

/// <summary>
/// Glyph atlases are packed as one coverage byte a pixel (their colour is white); the GPU gets them as grey and alpha,
/// the format the software renderer draws text from fastest, built row by row only for the upload.
/// </summary>
internal static unsafe class CoverageTexture
{
    /// <summary>Uploads a coverage image as a white texture with the coverage as alpha. Call on the window's thread.</summary>
    public static Texture2D Upload(Image coverage)
    {
        var pixels = coverage.Width * coverage.Height;
        var grayAlpha = (byte*)Raylib.MemAlloc((uint)(2 * pixels));
        var source = (byte*)coverage.Data;
        for (var i = 0; i < pixels; i++)
        {
            grayAlpha[2 * i] = 255;
            grayAlpha[2 * i + 1] = source[i];
        }
        var image = new Image { Data = grayAlpha, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }
}
