/*
 * Checks that PlayerHand.Spot drops its cached answer when a covering image is hidden, shown or
 * disabled within one frame.
 */
using System.Numerics;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Platform.Ui;

namespace Kestrane.Tests.Playthrough;

/// <summary>Where the player's hand finds a button: the answer kept between frames follows what changes the screen
/// in between.</summary>
public sealed class PlayerHandTests
{
    [Fact]
    public void ASpotKeptBetweenFrames_FollowsACoverRemovedOrAddedWithoutAFrame()
    {
        using var ui = new UiFixture();
        var button = UiFixture.ImageBox("Button", ui.Root, new Vector2(100f), new Vector2(40f)).GameObject.AddComponent<Button>();
        // The cover spans 90 to 150 on both axes and the button 100 to 140, so the centre and
        // every grid spot are blocked.
        var cover = UiFixture.ImageBox("Cover", ui.Root, new Vector2(90f), new Vector2(60f));
        ui.Runtime.StepFrames(1);
        Assert.Null(PlayerHand.Spot(button.GameObject));

        // No frame is stepped from here on, so the frame count alone cannot invalidate the cached
        // null.
        cover.GameObject.SetActive(false);
        Assert.Equal(new Vector2(120f), PlayerHand.Spot(button.GameObject));

        cover.GameObject.SetActive(true);
        Assert.Null(PlayerHand.Spot(button.GameObject));

        cover.Enabled = false;
        Assert.Equal(new Vector2(120f), PlayerHand.Spot(button.GameObject));
    }
}
