/*
 * Checks the factor CanvasScaler computes from the screen and reference sizes, and that the canvas
 * applies it. Reading the canvas's Rect brings the factor up to date, so the tests read it before
 * ScaleFactor.
 */
using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public class CanvasScalerTests
{
    /// <summary>
    /// The width ratio is 2400 / 1920 = 1.25 and the height ratio 1080 / 1080 = 1. Matching blends
    /// them geometrically, so 0.5 gives √1.25 ≈ 1.118; Expand takes the smaller and Shrink the
    /// larger.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.118034f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 1.25f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(ScreenMatchMode.Expand, 0.5f, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 0.5f, 1.25f)]
    public void ScaleWithScreenSize_MatchesTheReferenceResolution(ScreenMatchMode mode, float match, float expected)
    {
        using var ui = new UiFixture();
        Screen.SetSize(2400, 1080);
        var scaler = ui.Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, scaler.ComputeScaleFactor(), 4);
        var rect = ui.Canvas.RectTransform.Rect;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // In its own units the canvas narrows as the factor grows, 2400 / 1.25 = 1920, while its
        // world rectangle still covers the screen's pixels.
        Assert.Equal(2400f / expected, rect.Width, 2);
        Assert.Equal(new UiRect(0f, 0f, 2400f, 1080f), Round(ui.Canvas.RectTransform.WorldRect));
    }

    [Fact]
    public void BadReferenceResolution_IsLoggedOnceAndTheCanvasKeepsItsFactor()
    {
        using var ui = new UiFixture();
        var scaler = ui.Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(0f, 1080f);
        var errors = new List<LogEntry>();
        Log.MessageReceived += errors.Add;
        try
        {
            // The second read would show a repeated log entry.
            _ = ui.Canvas.RectTransform.Rect;
            _ = ui.Canvas.RectTransform.Rect;
        }
        finally
        {
            // The event is static, so the handler must go even if a read throws. This new delegate
            // equals the subscribed one because target and method match.
            Log.MessageReceived -= errors.Add;
        }

        Assert.Equal(1f, ui.Canvas.ScaleFactor);
        var error = Assert.Single(errors);
        Assert.Contains("reference resolution", error.Message);
    }

    /// <summary>
    /// Clears the float error left by dividing and multiplying by the factor, so rectangles can be
    /// compared exactly.
    /// </summary>
    private static UiRect Round(UiRect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
}
