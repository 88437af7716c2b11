/*
 * Checks the moon gauge, from the point balance between the two characters to the shader values,
 * the animation, the glow and the moon screen. The constructor builds a mini moon and a large
 * moon, hands their images to one `ClepsydreController`, and steps the game so that its set-up has
 * run before a test body starts. The tests then set points and flags in the shared save data, call
 * the controller, advance time in fixed frames and read back ratios, materials, alphas and
 * recorded events. Event and save access go through static members, so `Dispose` has to unhook the
 * recorder before the harness goes.
 */
using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Light;

public sealed class MoonGaugeTests : IDisposable
{
    /// <summary>
    /// 1/32 of a second, which a float holds exactly, so sums of frames carry no rounding error: 16
    /// frames are exactly 0.5 s.
    /// </summary>
    private const float Dt = 0.03125f;
    private readonly GameHarness _game = new();
    private readonly LogRecorder _log = new();
    private readonly ClepsydreController _moon;
    private readonly CanvasGroup _miniMoon;
    private readonly List<float> _events = [];

    public MoonGaugeTests()
    {
        // `Data` dereferences the save state without a null check, so a save has to exist before a
        // test touches it.
        _ = KstSaveManager.manager;
        if (!KstSaveManager.manager.hasSave()) KstSaveManager.manager.createSave();
        var mini = new GameObject("mini moon");
        _miniMoon = mini.AddComponent<CanvasGroup>();
        var miniImage = mini.AddComponent<RawImage>();
        var large = new GameObject("large moon");
        large.AddComponent<CanvasGroup>();
        var largeImage = large.AddComponent<RawImage>();
        var holder = new GameObject("[clepsydre]");
        // The holder stays inactive while the image fields are filled, so the controller already
        // has both images when it is activated.
        holder.SetActive(false);
        _moon = holder.AddComponent<ClepsydreController>();
        _moon.fxMiniMoonImage = miniImage;
        _moon.fxLargeMoonImage = largeImage;
        holder.SetActive(true);
        // Hooked before the set-up frames: an event raised during set-up would also land in the
        // list and break the tests that expect it empty or with one entry.
        KstEvents.OnMinoMoonChanged += _events.Add;
        _game.Step(6, Dt);
    }

    public void Dispose()
    {
        // Removing a fresh `_events.Add` delegate works because delegates compare by target and
        // method. Left in place, the static event would go on filling this list after the test.
        KstEvents.OnMinoMoonChanged -= _events.Add;
        _game.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Looked up again at each access, so a test writes to the state that is current at that
    /// moment.
    /// </summary>
    private static KstSaveState.KstSaveData Data => KstSaveManager.getSaveState()!.saveData;

    /// <summary>
    /// The ratio is 0.5 plus a tenth of the point difference, held within 0 and 1. 7 against 5
    /// gives 0.5 + 0.2 = 0.7; 3 against 9 gives -0.1, cut to 0; 12 against 2 gives 1.5, cut to 1.
    /// The other character gets the remainder, and both materials must carry the same ratio as the
    /// controller.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0.5f)]
    [InlineData(7, 5, 0.7f)]
    [InlineData(3, 9, 0f)]
    [InlineData(12, 2, 1f)]
    [InlineData(4, 6, 0.3f)]
    public void Balance_MovesOneTenthPerPoint_FullAtFive(int thesee, int asterion, float ratio)
    {
        _moon.updateMinoLevels(false, false, [thesee, asterion]);
        Assert.Equal(ratio, _moon.minoRatioThesee, 5);
        Assert.Equal(1f, _moon.minoRatioThesee + _moon.minoRatioAsterion, 5);
        // One change raises one event, which carries the ratio of thesee.
        Assert.Equal([_moon.minoRatioThesee], _events);
        Assert.Equal(ratio, _moon.LargeMoonMaterial.GetFloat(ClepsydreController.GaugeNoir), 5);
        Assert.Equal(ratio, _moon.MiniMoonMaterial.GetFloat(ClepsydreController.MiniMoonGauge), 5);
    }

    [Fact]
    public void UnchangedPoints_OnlyWarn_AndBeforeAnyChangeBothRatiosAreZero()
    {
        // Equal points would give 0.5 each if they were computed. Both ratios staying at 0 shows
        // that an update without a change returns before the computation, so the two ratios add up
        // to 1 only after a first change.
        Data.pmThesee = 0;
        Data.pmAsterion = 0;
        _moon.updateMinoLevels(false, false);
        Assert.Equal((0f, 0f), (_moon.minoRatioThesee, _moon.minoRatioAsterion));
        Assert.Empty(_events);
        Assert.Contains(_log.Warnings, w => w.Message.Contains(" Should update mino levels but no change detected"));
    }

    [Theory]
    [InlineData(false, false, 0.7f, ClepsydreController.ActivationBlanc)]
    [InlineData(true, false, 1f, ClepsydreController.ActivationBlanc)]
    [InlineData(false, true, 0f, ClepsydreController.ActivationNoir)]
    [InlineData(true, true, 1f, ClepsydreController.ActivationBlanc)]
    public void LargeUpdate_AnimatesForAboutTwoSecondsAndAHalf_ToTheBalanceOrTheBadConsequence(bool theseeBad, bool asterionBad, float destination, string wave)
    {
        // Sets a known 5/5 baseline without animation, so that the 7/5 written to the save next
        // counts as a change. The later call passes no points and takes them from the save.
        _moon.updateMinoLevels(false, false, [5, 5]);
        Data.pmThesee = 7;
        Data.pmAsterion = 5;
        Data.isTheseeBadCons = theseeBad;
        Data.isAsterionBadCons = asterionBad;
        _moon.updateMinoLevels(true, true);
        Assert.True(_moon.IsAnimating);
        var frames = 0;
        var waveSeen = false;
        // The limit of 400 frames is 12.5 s, far beyond the longest expected run, so an animation
        // that does not end fails the assertion below rather than hanging the run.
        while (_moon.IsAnimating && frames < 400)
        {
            _game.Step(1, Dt);
            frames++;
            // Accumulated over the frames, because the wave value may be back at zero by the time
            // the animation ends.
            waveSeen |= _moon.LargeMoonMaterial.GetFloat(wave) > 0f;
        }
        Assert.False(_moon.IsAnimating);
        Assert.True(waveSeen);
        var seconds = frames * Dt;
        // A bad consequence adds one second, and two of them still add just one. The accepted
        // range is 2.6 to 3.1 s without, 3.6 to 4.1 s with. When both flags are set the gauge ends
        // at 1, so thesee takes precedence.
        var expected = 2.8f + (theseeBad || asterionBad ? 1f : 0f);
        Assert.InRange(seconds, expected - 0.2f, expected + 0.3f);
        Assert.Equal(destination, _moon.MiniMoonMaterial.GetFloat(ClepsydreController.MiniMoonGauge), 5);
        Assert.Equal(0f, _moon.LargeMoonMaterial.GetFloat(ClepsydreController.Apparition));
    }

    [Fact]
    public void MiniMoon_StaysHiddenUntilUnlocked_AndTheDeveloperDecrementStopsAtZero()
    {
        _moon.showMiniMoon();
        Assert.Equal(0f, _miniMoon.Alpha);
        Data.isMiniMoonBtnUnlocked = true;
        _moon.showMiniMoon();
        Assert.Equal(1f, _miniMoon.Alpha);

        // Starts at the lower limit, so a decrement that went through would show as -1.
        Data.pmAsterion = 0;
        _moon.onAsterionMinoDecBtnTouched();
        _moon.onTheseeMinoIncBtnTouched();
        Assert.Equal(0, Data.pmAsterion);
        Assert.Empty(_events);
    }

    [Fact]
    public void MiniMoonGlow_PulsesUntilStopped()
    {
        _moon.startMiniMoonGlow();
        // Half a second in, the pulse must be above 0.3. The same time after the stop it must be
        // exactly 0, not merely fading.
        _game.Step(16, Dt);
        Assert.True(_moon.MiniMoonMaterial.GetFloat(ClepsydreController.MiniMoonActivationEffect) > 0.3f);
        _moon.stopMiniMoonGlow();
        _game.Step(16, Dt);
        Assert.Equal(0f, _moon.MiniMoonMaterial.GetFloat(ClepsydreController.MiniMoonActivationEffect));
    }

    /// <summary>
    /// A lead of one point is enough: 6 against 5 gives ratios of 0.6 and 0.4, which is already
    /// outside the tolerance. An equal score gives `none`.
    /// </summary>
    [Theory]
    [InlineData(5, 5, ePerso.none)]
    [InlineData(6, 5, ePerso.thesee)]
    [InlineData(5, 6, ePerso.asterion)]
    [InlineData(2, 9, ePerso.asterion)]
    public void MoonScreen_ShowsTheCharacterWithMorePointsDown_BeyondTheTolerance(int thesee, int asterion, ePerso down)
    {
        _moon.updateMinoLevels(false, false, [thesee, asterion]);
        Assert.Equal(down, _moon.getPersoDown());
    }

    [Fact]
    public void MoonScreen_OpensOnlyWhenUnlockedAndNoCharacterIsDown_FadesInAndOutInHalfASecond()
    {
        var screen = new GameObject("moon screen").AddComponent<CanvasGroup>();
        _moon.displayScreenCanvasGroup = screen;
        _moon.hideDisplayScreen();
        // Refused because the mini moon is not unlocked yet. The next touch meets the unlock but
        // is refused for the bad consequence, so the two conditions are checked apart.
        _moon.onMiniMoonBtnTouched();
        _game.Step(2, Dt);
        Assert.False(_moon.IsDisplayScreenVisible);

        Data.isMiniMoonBtnUnlocked = true;
        Data.isAsterionBadCons = true;
        _moon.onMiniMoonBtnTouched();
        _game.Step(2, Dt);
        Assert.False(_moon.IsDisplayScreenVisible);

        Data.isAsterionBadCons = false;
        _moon.onMiniMoonBtnTouched();
        _game.Step(2, Dt);
        Assert.True(_moon.IsDisplayScreenVisible);
        // Two frames are 0.0625 s, part of the way into the fade. Sixteen more bring it to 0.5625
        // s, past its end.
        Assert.InRange(screen.Alpha, 0.01f, 0.99f);
        _game.Step(16, Dt);
        Assert.Equal(1f, screen.Alpha);
        Assert.True(screen.BlocksRaycasts);

        // Closing takes effect at once for visibility and raycasts, while the alpha still needs
        // its half second. The fading screen must not swallow touches meanwhile.
        _moon.back();
        Assert.False(_moon.IsDisplayScreenVisible);
        Assert.False(screen.BlocksRaycasts);
        _game.Step(18, Dt);
        Assert.Equal(0f, screen.Alpha);
    }

    // The line that teaches the moon can come before any flash has unlocked the mini moon: the wait unlocks it, or no
    // touch could ever open the screen it waits for.
    [Fact]
    public void AMoonButtonWait_BeforeAnyFlash_UnlocksAndShowsTheMiniMoon_WhoseTouchOpensTheScreen()
    {
        // Puts the moon in the locked and hidden state explicitly, so that the unlock and the
        // alpha seen later can come from the waiter alone.
        Data.isMiniMoonBtnUnlocked = false;
        _moon.hideMiniMoon();
        var waiter = new GameObject("[wait]").AddComponent<DialogMoonBtnInputWaiter>();
        waiter.init();
        _game.Step(4, Dt);
        Assert.True(Data.isMiniMoonBtnUnlocked);
        Assert.Equal(1f, _miniMoon.Alpha);
        Assert.True(_moon.isMiniMoonGlowing);

        _moon.onMiniMoonBtnTouched();
        _game.Step(2, Dt);
        Assert.True(_moon.IsDisplayScreenVisible);
    }

    [Fact]
    public void AMoonButtonWaitEndedFromElsewhere_StopsTheGlow_AndLeavesTheScreenAlone()
    {
        var canvas = new GameObject("moon screen canvas").AddComponent<Canvas>();
        _moon.displayScreenCanvas = canvas;
        _moon.putDialogViewBelowDisplayScreen();
        var waiter = new GameObject("[wait]").AddComponent<DialogMoonBtnInputWaiter>();
        waiter.init();
        _game.Step(4, Dt);
        Assert.True(_moon.isMiniMoonGlowing);
        // Ends the wait by destroying the component, without any touch on the moon. The glow must
        // stop with it.
        PlatformObject.Destroy(waiter);
        _game.Step(2, Dt);
        Assert.False(_moon.isMiniMoonGlowing);
        // The screen turns visible once the waiter is gone. The sorting order must still be 90
        // four frames later, so nothing left over from the wait may react to the screen.
        _moon.IsDisplayScreenVisible = true;
        _game.Step(4, Dt);
        Assert.Equal(90, canvas.SortingOrder);
    }
}

