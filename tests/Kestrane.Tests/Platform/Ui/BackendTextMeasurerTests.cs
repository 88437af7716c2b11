/*
 * Checks how BackendTextMeasurer turns backend measurements into character advances and line
 * heights, how it caches them and what it returns without a font. CountingBackend answers with
 * simple multiples of the size and logs its requests, so the tests can compare both the numbers
 * and the exact sequence of backend calls.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public sealed class BackendTextMeasurerTests : IDisposable
{
    /// <summary>
    /// Font.Default is static, and xUnit disposes the instance after each test, so a default set by
    /// one test does not reach the test that relies on having no font.
    /// </summary>
    public void Dispose() => Font.Default = null;

    [Fact]
    public void GetAdvance_MeasuresEachCharacterAndSizeOnce_AndScalesBetweenWholeSizes()
    {
        var backend = new CountingBackend();
        var measurer = new BackendTextMeasurer(backend);
        var font = new Font("f", "f.ttf");

        Assert.Equal(14f, measurer.GetAdvance('W', 20f, font, false, false));
        // The two flags change neither the advance nor the cache entry: W@20 is logged just once.
        Assert.Equal(14f, measurer.GetAdvance('W', 20f, font, true, true));
        // Size 10.5 is measured at 10, giving 7, then scaled by 10.5 / 10 to 7.35.
        Assert.Equal(7.35f, measurer.GetAdvance('W', 10.5f, font, false, false), 3);
        // Line height is 1.2 × the measured height of "Ag", which is 20 here.
        Assert.Equal(24f, measurer.GetLineHeight(20f, font), 3);

        Assert.Equal(["W@20", "W@10", "Ag@20"], backend.Measured);
    }

    [Fact]
    public void Metrics_WithoutAnyFont_FallBackToTheFixedEstimate()
    {
        var measurer = new BackendTextMeasurer(new CountingBackend());

        // With no font to measure, a character counts as half the size wide and a line as 1.2 ×
        // the size high.
        Assert.Equal(10f, measurer.GetAdvance('W', 20f, null, false, false));
        Assert.Equal(24f, measurer.GetLineHeight(20f, null), 3);
    }

    [Fact]
    public void Metrics_UseTheDefaultFontWhenTheLabelNamesNone()
    {
        var backend = new CountingBackend();
        Font.Default = new Font("default", "d.ttf");

        new BackendTextMeasurer(backend).GetAdvance('x', 20f, null, false, false);

        Assert.Equal(["x@20"], backend.Measured);
    }

    // Advances of 0.7 × the size; single lines exactly the size high, like the desktop backend.
    private sealed class CountingBackend : IRenderBackend
    {
        public List<string> Measured { get; } = [];

        public Vector2 MeasureText(Font font, string text, float size)
        {
            // Logged sizes are whole, so the text holds no decimal separator that could vary with
            // the culture.
            Measured.Add($"{text}@{size}");
            return new Vector2(text.Length * size * 0.7f, size);
        }

        /// <summary>
        /// Measuring must not draw: the members from here on throw, so an unexpected call fails the
        /// test.
        /// </summary>
        public void BeginFrame(int screenWidth, int screenHeight) => throw new NotSupportedException();
        public void EndFrame() => throw new NotSupportedException();
        public void BeginCamera(in CameraPass pass) => throw new NotSupportedException();
        public void EndCamera() => throw new NotSupportedException();
        public void DrawQuad(in RenderVertex topLeft, in RenderVertex topRight, in RenderVertex bottomRight, in RenderVertex bottomLeft, Texture? texture, Material? material) => throw new NotSupportedException();
        public void DrawTriangles(ReadOnlySpan<RenderVertex> vertices, Texture? texture, Material? material) => throw new NotSupportedException();
        public void DrawText(Font font, string text, float size, Vector2 position, Color color) => throw new NotSupportedException();
        public void BeginClip(RectangleF rect) => throw new NotSupportedException();
        public void EndClip() => throw new NotSupportedException();
        public Texture2D CaptureScreen() => throw new NotSupportedException();
        public Texture2D ReadPixels(RenderTexture texture) => throw new NotSupportedException();
        public void ReleaseTexture(Texture texture) => throw new NotSupportedException();
    }
}
