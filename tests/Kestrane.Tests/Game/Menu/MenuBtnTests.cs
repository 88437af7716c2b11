/*
 * Checks that MenuBtn.show moves the menu's own button onto the HUD button and activates it, and
 * that hide deactivates it. The two rectangles have different parents, so the test compares world
 * positions; equal local positions would put them in different places.
 */
using System.Numerics;
using Kestrane.Game.Menu;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Platform.Ui;

namespace Kestrane.Tests.Game.Menu;

public sealed class MenuBtnTests
{
    [Fact]
    public void Show_PlacesTheButtonOverTheHudButton_AndActivatesIt_HideDeactivates()
    {
        using var ui = new UiFixture();
        var hudButton = UiFixture.Box("hud menu", ui.Root, new Vector2(1700f, 950f), new Vector2(120f, 80f));
        var overlay = UiFixture.Box("overlay", ui.Root, new Vector2(200f, 100f), new Vector2(800f, 600f));
        var own = UiFixture.Box("menu btn", overlay.Transform, new Vector2(10f, 10f), new Vector2(120f, 80f));
        // Starts inactive, so that the active state seen after show can only come from show.
        own.GameObject.SetActive(false);
        var btn = own.GameObject.AddComponent<MenuBtn>();
        btn.mainUIMenuBtnRectTr = hudButton;

        btn.show();

        Assert.True(own.GameObject.ActiveSelf);
        Assert.Equal(hudButton.WorldRect.Min, own.WorldRect.Min);
        btn.hide();
        Assert.False(own.GameObject.ActiveSelf);
    }
}
