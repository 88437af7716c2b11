/*
 * Checks when a texture may drop its pixels: one loaded from a picture file can read them again,
 * while one made from an array alone has to keep them.
 */
using Kestrane.Platform.Assets;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Rendering;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Rendering;

public sealed class Texture2DTests
{
    [Fact]
    public void ALoadedPicture_LetsItsPixelsGo_AndReadsThemAgainFromItsFile_WhenAsked()
    {
        using var folder = new TempFolder();
        // Four RGBA pixels, of which the second, at (1, 0), is green. The last has an alpha of
        // only 6, so the exact comparison below also shows that faint colours come back unchanged.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 8, 7, 6];
        File.WriteAllBytes(folder.Combine("tile.png"), PngEncoder.Encode(2, 2, rgba));
        File.WriteAllText(folder.Combine("catalog.json"), """{ "version": 1, "assets": [ { "address": "tile", "path": "tile.png", "kind": "texture" } ] }""");
        var texture = (Texture2D)new AssetSystem(AssetCatalog.Load(folder.Combine("catalog.json"), folder.Path)).LoadNow("tile");

        Assert.True(texture.ReleasePixels());
        Assert.False(texture.HasPixels);
        // Asking for one pixel reads the whole picture again, and the version stays 0.
        Assert.Equal(new Color(0f, 1f, 0f, 1f), texture.GetPixel(1, 0));
        Assert.True(texture.HasPixels);
        Assert.Equal(rgba, texture.Pixels);
        Assert.Equal(0, texture.Version);
    }

    [Fact]
    public void ATextureMadeFromPixelsAlone_KeepsThem()
    {
        var pixels = new byte[16];
        var texture = new Texture2D("drawn", 2, 2, pixels);

        // There is no file to read from, so the release is refused and the very same array stays.
        Assert.False(texture.ReleasePixels());
        Assert.Same(pixels, texture.Pixels);
    }
}
