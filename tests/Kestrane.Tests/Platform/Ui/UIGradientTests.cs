/*
 * Checks the two-colour gradient twice: as a plain calculation of the colour at a point, and as a
 * factor on an image's vertex colours in a headless render. xUnit makes a new instance of the
 * class for each case, so each one gets its own running UiFixture and disposes it afterwards.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public sealed class UIGradientTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    // A 200 by 100 rectangle; t is the share of the second colour.
    [Theory]
    [InlineData(0f, true, 0f, 50f, 0f)]
    [InlineData(0f, true, 200f, 50f, 1f)]
    [InlineData(0f, true, 100f, 0f, 0.5f)]
    [InlineData(90f, true, 0f, 0f, 0f)]
    [InlineData(90f, true, 200f, 100f, 1f)]
    [InlineData(180f, true, 0f, 50f, 1f)]
    [InlineData(45f, true, 200f, 100f, 1f)]
    [InlineData(45f, true, 200f, 0f, 0.5f)]
    // Keeping the ratio, a diagonal leans on the long side: the bottom-right corner is past half-way.
    [InlineData(45f, false, 200f, 0f, 0.5f + 0.5f / 3f)]
    public void ColorAt_RunsFromTheFirstColourToTheSecondAlongTheAngle(float angle, bool ignoreRatio, float x, float y, float t)
    {
        var gradient = new GameObject("g").AddComponent<UIGradient>();
        gradient.m_color1 = Red;
        gradient.m_color2 = Blue;
        gradient.m_angle = angle;
        gradient.m_ignoreRatio = ignoreRatio;

        // At 45 degrees with the ratio kept, (200, 0) lies 200 / (200 + 100) = 2/3 of the way.
        // When the ratio is ignored each axis counts from 0 to 1 first, which gives (1 + 0) / 2 =
        // 0.5.
        var c = gradient.ColorAt(new Vector2(x, y), new UiRect(0f, 0f, 200f, 100f));

        Assert.Equal(1f - t, c.R, 3);
        Assert.Equal(t, c.B, 3);
    }

    [Fact]
    public void Renderer_MultipliesTheImagesVertexColours_OnlyWhileTheEffectIsEnabled()
    {
        var backend = new HeadlessRenderBackend();
        var world = new WorldRenderer(backend);
        // Attaching is what makes world.Render draw the canvases too.
        new UiRenderer(backend).Attach(world);
        var image = UiFixture.ImageBox("Strip", _ui.Root, Vector2.Zero, new Vector2(100f, 20f));
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        var gradient = image.GameObject.AddComponent<UIGradient>();
        gradient.m_color1 = new Color(0.2f, 0.4f, 0.6f);
        // Blue must not show in the recorded colour, which is taken where t is 0.
        gradient.m_color2 = Blue;

        // The recorded colour is the top-left vertex's: the first colour at angle 0, under the image's alpha.
        world.Render();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), backend.Calls.Single(c => c.Source == image).Color);
        gradient.Enabled = false;
        world.Render();
        // Calls holds only the latest frame, otherwise Single would meet the image twice here.
        Assert.Equal(image.Color, backend.Calls.Single(c => c.Source == image).Color);
    }
}
