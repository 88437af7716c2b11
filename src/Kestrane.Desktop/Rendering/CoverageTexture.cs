using System.Runtime.InteropServices;
using Kestrane.Platform.Logging;
using Raylib_cs;

namespace Kestrane.Desktop;

/// <summary>
/// Glyph atlases are packed as one coverage byte a pixel (their colour is white). The GPU keeps them so: a one-channel
/// texture whose swizzle reads white with the coverage as alpha, half the memory of a grey-and-alpha texture and the
/// same texels to the shader. Where the swizzle cannot be set, the atlas goes up as grey and alpha.
/// </summary>
internal static unsafe partial class CoverageTexture
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleR = 0x8E42;
    private const int GlTextureSwizzleG = 0x8E43;
    private const int GlTextureSwizzleB = 0x8E44;
    private const int GlTextureSwizzleA = 0x8E45;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private static bool _noSwizzle;

    /// <summary>Uploads a coverage image as a white texture with the coverage as alpha. Call on the window's thread.</summary>
    public static Texture2D Upload(Image coverage)
    {
        if (!_noSwizzle)
        {
            var texture = Raylib.LoadTextureFromImage(coverage);
            if (texture.Id == 0 || TrySwizzleToAlpha(texture.Id)) return texture;
            Raylib.UnloadTexture(texture);
        }
        return UploadGrayAlpha(coverage);
    }

    // The one channel read as alpha under white, on the texture just made.
    private static bool TrySwizzleToAlpha(uint id)
    {
        try
        {
            Rlgl.EnableTexture(id);
            TexParameteri(GlTexture2D, GlTextureSwizzleR, GlOne);
            TexParameteri(GlTexture2D, GlTextureSwizzleG, GlOne);
            TexParameteri(GlTexture2D, GlTextureSwizzleB, GlOne);
            TexParameteri(GlTexture2D, GlTextureSwizzleA, GlRed);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _noSwizzle = true;
            Log.Warning($"Glyph atlases go to the GPU as grey and alpha, twice their size: the texture swizzle cannot be set ({ex.Message}).");
            return false;
        }
        finally
        {
            Rlgl.DisableTexture();
        }
    }

    private static Texture2D UploadGrayAlpha(Image coverage)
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

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(int target, int name, int value);
}
