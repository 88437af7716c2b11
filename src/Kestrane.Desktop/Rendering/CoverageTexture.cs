using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrane.Desktop;

/// <summary>
/// Glyph atlases as one byte a pixel: an atlas only holds each pixel's coverage (its colour is white), so the GPU keeps
/// that byte and reads it as white with that alpha, a quarter of an RGBA atlas and half of the grey-and-alpha one
/// Raylib bakes. The drawing is the same.
/// </summary>
internal static unsafe partial class CoverageTexture
{
    private const uint GlTexture2D = 0x0DE1;
    private const uint GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    /// <summary>Uploads a coverage image as a texture that samples as white with the coverage as alpha. Call on the
    /// window's thread.</summary>
    public static Texture2D Upload(Image coverage)
    {
        var texture = Raylib.LoadTextureFromImage(coverage);
        if (texture.Id == 0) return texture;
        int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        Rlgl.EnableTexture(texture.Id);
        TexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        return texture;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void TexParameteriv(uint target, uint name, int* values);
}
