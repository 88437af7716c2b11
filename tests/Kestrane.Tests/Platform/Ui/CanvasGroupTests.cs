/*
 * Checks how CanvasGroup settings reach the objects below them: alpha multiplies along the parent
 * chain, while interaction and raycasts can be switched off separately from a group higher up.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public class CanvasGroupTests
{
    [Fact]
    public void EffectiveAlpha_MultipliesUpToAGroupThatIgnoresItsParents()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Child("Outer", ui.Root);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var middle = UiFixture.Child("Middle", outer.Transform);
        var middleGroup = middle.GameObject.AddComponent<CanvasGroup>();
        middleGroup.Alpha = 0.4f;
        var image = UiFixture.ImageBox("Image", middle.Transform, Vector2.Zero, new Vector2(10f));
        image.Color = new Color(1f, 1f, 1f, 0.5f);

        // Outer 0.5 × middle 0.4 = 0.2; the image's own alpha of 0.5 then brings the drawn alpha
        // to 0.1.
        Assert.Equal(0.2f, CanvasGroup.EffectiveAlpha(image.GameObject), 5);
        Assert.Equal(0.1f, image.DrawColor.A, 5);

        middleGroup.IgnoreParentGroups = true;
        // The middle group still counts itself but ends the walk upwards, so the outer 0.5 drops
        // out.
        Assert.Equal(0.4f, CanvasGroup.EffectiveAlpha(image.GameObject), 5);

        middleGroup.Enabled = false;
        // A disabled group loses its ignore flag along with its alpha, so the outer group applies
        // again.
        Assert.Equal(0.5f, CanvasGroup.EffectiveAlpha(image.GameObject), 5);
    }

    [Fact]
    public void InteractionAndRaycasts_AreStoppedByAnyGroupAbove()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Stretch("Panel", ui.Root);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var button = UiFixture.ImageBox("Button", panel.Transform, new Vector2(100f), new Vector2(50f)).GameObject.AddComponent<Button>();

        group.Interactable = false;
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        // A button that cannot be used still catches the pointer; only BlocksRaycasts lets it
        // through. The point lies inside the 50-unit box placed at 100.
        Assert.NotNull(ui.Events.Raycast(new Vector2(120f)));

        group.Interactable = true;
        group.BlocksRaycasts = false;
        Assert.True(button.IsInteractable());
        Assert.Null(ui.Events.Raycast(new Vector2(120f)));
    }
}
