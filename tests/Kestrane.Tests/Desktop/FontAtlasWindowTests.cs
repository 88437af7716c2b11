/*
 * Follows one font through the life of its GPU atlases: two sizes are baked, frames ask for only
 * one of them, the other is released and later baked again on demand. The text width taken at the
 * start is compared after the release and after the second bake. A last step draws a letter into a
 * render texture and reads the pixels back to check the blending.
 */
using Kestrane.Desktop;
using Kestrane.Platform.Logging;
using Kestrane.Tests.Support;
using Raylib_cs;

namespace Kestrane.Tests.Desktop;

/// <summary>Glyph atlases on the GPU, in a hidden window of the test process.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontAtlasWindowTests
{
    [Fact]
    public void AnAtlasNoFrameDrawsFrom_GoesOnceSettled_MeasuresTheSame_AndBakesAgainWhenDrawn_WhiteWithCoverageAsAlpha()
    {
        GameWindow.RequireDisplay();
        var fontPath = FontLocator.AskFontconfig();
        Assert.True(fontPath is not null && File.Exists(fontPath), "fc-match finds no font for " + FontLocator.SystemFamily);
        // The flag only takes effect on a window created after it, so it has to come before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(96, 96, "atlases");
        try
        {
            // Declared inside the try block so that it is disposed before the finally block closes
            // the window and its graphics context.
            using var font = new FontAtlasSet(fontPath);
            font.BakeNow(28);
            font.BakeNow(72);
            var width = Raylib.MeasureTextEx(font.Measure(72), "Kestrane", 72, 0f).X;
            using var log = new LogRecorder();

            font.ReleaseUndrawnOnceSettled();
            // Runs SettleFrames + 1 rounds. Only 28 is requested in them, so 72 is the size left
            // undrawn; a Get(72) in this loop would spoil the case.
            for (var frame = 0; frame <= FontAtlasSet.SettleFrames; frame++)
            {
                font.Collect();
                Assert.Equal(28, font.Get(28).BaseSize);
            }
            Assert.True(font.HasAtlas(28));
            Assert.False(font.HasAtlas(72));
            Assert.Contains(log.Entries, e => e.Type == LogType.Info && e.Message.Contains("the 72 px atlases no frame draws from are let go"));
            // The metrics must outlive the atlas: 72 still measures by itself, not by the 28 px
            // neighbour.
            Assert.Equal(width, Raylib.MeasureTextEx(font.Measure(72), "Kestrane", 72, 0f).X);

            // Drawn again: from the nearest atlas while its own bakes, then from its own.
            Assert.Equal(28, font.Get(72).BaseSize);
            // Gives the bake about ten seconds. On a timeout the loop just ends and the next
            // assertion fails with 28 instead of 72.
            for (var i = 0; i < 1000 && !font.HasAtlas(72); i++)
            {
                Thread.Sleep(10);
                font.Collect();
            }
            Assert.Equal(72, font.Get(72).BaseSize);
            Assert.Equal(width, Raylib.MeasureTextEx(font.Measure(72), "Kestrane", 72, 0f).X);
            Assert.Empty(log.Errors);

            // The one-byte atlas draws white glyphs whose coverage is their alpha: over red, every pixel keeps its red.
            var target = Raylib.LoadRenderTexture(96, 96);
            Raylib.BeginTextureMode(target);
            // White at coverage a over red gives (255, 255a, 255a), so half coverage is about
            // (255, 128, 128). Glyph pixels darkened at their edges would pull red below 255.
            Raylib.ClearBackground(new Color(255, 0, 0, 255));
            Raylib.DrawTextEx(font.Get(72), "K", new System.Numerics.Vector2(8, 8), 72, 0f, Color.White);
            Raylib.EndTextureMode();
            // A render texture reads back upside down, which does not matter here because the
            // checks ignore where a pixel lies.
            var image = Raylib.LoadImageFromTexture(target.Texture);
            var pixels = new List<Color>();
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++) pixels.Add(Raylib.GetImageColor(image, x, y));
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
            Assert.All(pixels, p => Assert.Equal(255, p.R));
            // One fully covered and one untouched pixel prove that the letter was drawn and did
            // not fill the picture; a plain red image would pass the red check alone.
            Assert.Contains(pixels, p => p is { G: 255, B: 255 });
            Assert.Contains(pixels, p => p is { G: 0, B: 0 });
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
