/*
 * Presses the HUD's crystal button in the shipped game by calling its touch handler, without
 * simulating input. The effects are read from three places: the menu's charge count, the avatar's
 * trail and the thread counter in the save data. The other tests check the lesson that waits for a
 * press and the colours the button loads.
 */
using Kestrane.Game.Light;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The HUD's crystal button on the shipped chapter 1 map: what a tap spends, and when it refuses.</summary>
public sealed class HudCrystalButtonTests : IDisposable
{
    private readonly ContentGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void ATap_SpendsACharge_AndDrawsTheThread_UnlessGreyedEmptyOrAlreadyDrawing()
    {
        // Has to come first: the menu, avatar and save state fetched below belong to the resumed
        // game.
        _game.ResumeAt(eChapter.un, eMainPerso.thesee);
        var menu = KstQueries.getMenuController()!;
        var hud = menu.MainUIPanel!;
        var avatar = KstQueries.getAvatarController()!;
        var data = KstSaveManager.getSaveState()!.saveData;
        data.isCrystalBtnUnlocked = true;
        menu.showCristalBtn(false);
        Assert.True(hud.isCristalBtnVisible() && hud.IsCristalBtnEnabled);

        // Each refusal is set up alone, first no charge on an enabled button, then two charges on
        // a greyed one, so a failure points to one condition.
        menu.CristalChargesCount = 0;
        hud.onCristalBtnTouched();
        Assert.False(avatar.IsCristalTrailActive);

        menu.CristalChargesCount = 2;
        hud.toggleCristal(false);
        hud.onCristalBtnTouched();
        Assert.Equal(2, menu.CristalChargesCount);
        Assert.False(avatar.IsCristalTrailActive);

        hud.toggleCristal(true);
        hud.onCristalBtnTouched();
        Assert.Equal(1, menu.CristalChargesCount);
        Assert.True(avatar.IsCristalTrailActive);
        // The glow object is optional, but if the scene has one it must be lit.
        Assert.True(hud.cristalBtnGlowGameObject is null or { ActiveSelf: true });
        Assert.Equal(1, data.achievementThreads);

        // No frame has run since the last press, so the trail is still active; this press must
        // neither spend a charge nor count a thread.
        hud.onCristalBtnTouched();
        Assert.Equal(1, menu.CristalChargesCount);
        Assert.Equal(1, data.achievementThreads);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    public void TheCrystalButtonLesson_EndsOnThePressThatSpendsACharge_OrFindsNoneToSpend(int charges, int chargesAfter)
    {
        _game.ResumeAt(eChapter.un, eMainPerso.thesee);
        var menu = KstQueries.getMenuController()!;
        var hud = menu.MainUIPanel!;
        menu.CristalChargesCount = charges;
        var waiter = new Kestrane.Platform.Scenes.GameObject("[wait]").AddComponent<DialogCristalBtnInputWaiter>();
        var completed = 0;
        // Subscribed before init, so that a completion raised too early is counted and caught by
        // the zero check below.
        waiter.onCompleted += () => completed++;
        waiter.init();
        _game.Runtime.StepFrames(10, TestRuntime.Frame);
        // The test does not show the button itself, so it must have become visible and enabled
        // since the waiter was started.
        Assert.True(hud.isCristalBtnVisible() && hud.IsCristalBtnEnabled);
        Assert.Equal(0, completed);

        hud.onCristalBtnTouched();
        _game.Runtime.StepFrames(4, TestRuntime.Frame);
        // Exactly one completion is expected, even with 0 charges, where the press spends nothing.
        Assert.Equal(1, completed);
        Assert.Equal(chargesAfter, menu.CristalChargesCount);
    }

    [Fact]
    public void TheCrystalButtonColours_AreShipped()
    {
        var handle = Kestrane.Platform.Assets.Assets.LoadAssetAsync<CrystalBtnSetData>("menu/crystal_btn");
        // The load finishes in the background, so frames run until the handle is done; only then
        // is Result read.
        _game.Runtime.StepUntilBackground(() => handle.IsDone);
        var colours = Assert.IsType<CrystalBtnSetData>(handle.Result);
        Assert.NotEqual(colours.emptyBgColor, colours.chargedBgColor);
    }
}

