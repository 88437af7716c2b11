/*
 * Plays the crystal gauge without camera or sensor, by handing light values straight to the
 * LightLink that shares the crystal's object. Start picks a calibration and begins a game, Light
 * sets the brightness, and stepping frames fills or empties the gauge until it is won, broken or
 * capped. Later tests put chapter, menu, save and dialog waiters around the same crystal to check
 * what a finished game records and when listening begins. The outcome flag on KstCristal is
 * static, so the tests that depend on it set it first.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Light;
using Kestrane.Game.Light.Crystal;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Media;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Light;

public sealed class CristalGaugeTests : IDisposable
{
    /// <summary>
    /// 1/32 s, so at 1.005 per second one bright frame adds about 0.0314 to the gauge.
    /// </summary>
    private const float Dt = 0.03125f;
    private readonly GameHarness _game = new();
    private readonly LogRecorder _log = new();
    private readonly KstCristal _cristal;
    private readonly LightLink _link;
    private readonly CristalController _controller;

    public CristalGaugeTests()
    {
        var holder = new GameObject("[cristal]");
        // The object stays inactive while its components are added and wired, so that they come
        // alive only once the controller and the calibration settings are in place.
        holder.SetActive(false);
        _link = holder.AddComponent<LightLink>();
        _cristal = holder.AddComponent<KstCristal>();
        _controller = new GameObject("[cristalController]").AddComponent<CristalController>();
        _cristal.cristalController = _controller;
        _controller.cristal = _cristal;
        // Opened as after the scene's notices.
        _controller.isReadyToListenToLight = true;
        // Each calibration gets an entry with nothing but its name set, so the expected numbers in
        // the tests rest on the defaults of the settings class.
        foreach (var calibration in Enum.GetValues<eCristalCalibration>())
            _cristal.settings.settingsPerCalibrations.Add(new CristalMainSettings.CristalGpSettingsPerCalibration { calibration = calibration });
        holder.SetActive(true);
        _game.Step(6, Dt);
    }

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The calibration has to be set before init, which otherwise falls back to one chosen from the
    /// save. A second call starts a new game: a crystal that was broken is no longer done.
    /// </summary>
    private void Start(string calibration, bool tuto = false)
    {
        _cristal.setCurrentCalibration(calibration);
        _cristal.isTutoCristal = tuto;
        _cristal.init();
    }

    /// <summary>
    /// The value holds until the next call, so one call can be followed by many frames.
    /// </summary>
    private void Light(float value) => _link.onVignettingValueChanged(value);

    [Fact]
    public void DefaultPositions_GiveTheZone0495To1505()
    {
        Start("NORMAL");
        Assert.Equal(0.495f, _cristal.winFloor(), 5);
        Assert.Equal(1.505f, _cristal.winCeiling(), 5);
        Assert.True(_controller.IsLightListening);
    }

    [Fact]
    public void LightAtTheThreshold_DoesNotFill_AboveItFills_AndTakingItAwayInsideTheZoneWins()
    {
        Start("NORMAL");
        // The threshold itself is excluded: 0.85 leaves the gauge at 0 after ten frames, while 0.9
        // fills it.
        Light(0.85f);
        _game.Step(10, Dt);
        Assert.Equal(0f, _cristal.FillValue);
        Light(0.9f);
        // At 1.005 per second 24 frames give about 0.75, between the floor 0.495 and the ceiling
        // 1.505.
        _game.Step(24, Dt);
        Assert.InRange(_cristal.FillValue, 0.495f, 1.505f);
        Assert.True(_cristal.hasReachedWinningZone);
        // Reaching the zone does not end the game; the win comes when the light is taken away
        // there.
        Assert.False(_cristal.isDone());
        Light(0f);
        _game.Step(1, Dt);
        Assert.True(_cristal.isDone() && _cristal.isSuccessful());
        Assert.True(KstCristal.isLastCristalSuccessful);
        Assert.False(_controller.IsLightListening);
        // 100 frames are 3.125 s, just past the three seconds between a win and the end of the
        // game.
        _game.Step(100, Dt);
        Assert.True(_cristal.IsCristalGameOver);
        Assert.Equal(1f, _cristal.CristalMaterial.GetFloat(KstCristal.VictoryProperty));
    }

    [Fact]
    public void Overfilling_BreaksTheCrystal_ButNotTheTutorialOne()
    {
        Start("BROKEN");
        Assert.Equal(0.1f, _cristal.CristalMaterial.GetFloat(KstCristal.CracksProperty), 5);
        Light(1f);
        // 200 frames at 1.005 per second would add about 6.28, far beyond the zone, so the light
        // never has to be removed for the crystal to break.
        _game.Step(200, Dt);
        Assert.True(_cristal.isDone());
        Assert.False(_cristal.isSuccessful());
        Assert.False(KstCristal.isLastCristalSuccessful);

        Start("TUTO", tuto: true);
        Light(1f);
        _game.Step(200, Dt);
        Assert.False(_cristal.isDone());
        // The tutorial gauge stops at 1.101 and waits there, however long the light stays on.
        Assert.Equal(1.101f, _cristal.FillValue, 4);
    }

    [Fact]
    public void ItFillsAt1005PerSecond_AndBelowTheFloorEmptiesThreeTimesAsFast()
    {
        Start("NORMAL");
        Light(1f);
        // Four frames reach about 0.126, below the floor of 0.495, so darkness empties the gauge
        // instead of winning.
        _game.Step(4, Dt);
        var filled = _cristal.FillValue;
        Assert.Equal(4 * 1.005f * Dt, filled, 4);
        Light(0f);
        _game.Step(1, Dt);
        // 3.015 is three times 1.005: one dark frame takes about 0.094 and leaves 0.031.
        Assert.Equal(filled - 3.015f * Dt, _cristal.FillValue, 4);
    }

    [Fact]
    public void SteadyFramesOfFillingInTheZone_AllocateNothing()
    {
        Start("NORMAL");
        Light(1f);
        // 0.6 lies inside the zone and is passed after about 20 frames, which leaves room to go on
        // filling without reaching the ceiling.
        _game.Runtime.StepUntil(() => _cristal.FillValue > 0.6f, 100, Dt);
        // Slowly on: the flash of the zone's first entry has ended before the count.
        _cristal.onSliderFillSpeedValueChanged(0f);
        _game.Step(30, Dt);
        // The counter covers the current thread only, so it sees just what the stepped frames
        // allocate on the test's own thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _game.Step(60, Dt);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Had the game ended, the counted frames would have been idle ones and the zero would
        // prove nothing.
        Assert.False(_cristal.isDone());
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("NORMAL", false, 2.01f, true)]
    [InlineData("TUTO", true, 1.101f, false)]
    public void OneLongFrame_CapsTheFill_AndOnlyOutsideTheTutorialBreaksIt(string calibration, bool tuto, float cap, bool lost)
    {
        Start(calibration, tuto);
        Light(1f);
        // Raised so that the 3 s frame counts in full: 3 × 1.005 is 3.015, above both caps. NORMAL
        // stops at 2.01, past its ceiling of 1.505, and is lost; TUTO stops at 1.101 and goes on.
        Kestrane.Platform.Frames.FrameTime.MaximumDeltaTime = 3f;
        _game.Step(1, 3f);
        Assert.Equal(cap, _cristal.FillValue, 4);
        Assert.Equal(lost, _cristal.isDone() && !_cristal.isSuccessful());
    }

    [Theory]
    [InlineData(true, 3.0f)]
    [InlineData(false, 2.5f)]
    public void TheGameIsOver_ThreeSecondsAfterAWin_TwoAndAHalfAfterALoss(bool win, float seconds)
    {
        Start("NORMAL");
        Light(1f);
        // 0.6 is inside the zone and 1.6 above its ceiling, so the same darkness wins one game and
        // loses the other. The isDone test ends the wait if the crystal has already broken.
        _game.Runtime.StepUntil(() => _cristal.FillValue > (win ? 0.6f : 1.6f) || _cristal.isDone(), 200, Dt);
        Light(0f);
        _game.Runtime.StepUntil(_cristal.isDone, 10, Dt);
        Assert.Equal(win, _cristal.isSuccessful());
        var frames = _game.Runtime.StepUntil(() => _cristal.IsCristalGameOver, 200, Dt);
        // Counted from the frame the game was decided. The tolerance of 0.1 s allows 93 to 99
        // frames for a win and 77 to 83 for a loss.
        Assert.InRange(frames * Dt, seconds - 0.1f, seconds + 0.1f);
    }

    [Theory]
    [InlineData(false, eCristalCalibration.TUTO)]
    [InlineData(true, eCristalCalibration.NORMAL)]
    public void WithoutCalibration_TheTutorialCrystalPlaysUntilItIsDone(bool tutoDone, eCristalCalibration calibration)
    {
        _ = KstSaveManager.manager;
        if (!KstSaveManager.manager.hasSave()) KstSaveManager.manager.createSave();
        KstSaveManager.getSaveState()!.saveData.isTutoCristalOk = tutoDone;
        // Called without Start, so no calibration is set: the save's tutorial flag decides between
        // TUTO and NORMAL, and a warning tells of the fallback.
        _cristal.init();
        Assert.Equal(calibration, _cristal.currentCalibration);
        Assert.Contains(_log.Warnings, w => w.Message.Contains("No cristal gp settings set, falling back to default"));
    }

    [Fact]
    public void ALostCrystal_ChoosesTheFailureVariants_UntilTheChapterSetsUpOrThePointsDialogEnds()
    {
        KstCristal.isLastCristalSuccessful = false;
        new GameObject("[chapter]").AddComponent<ChapterController>();
        _game.Step(4, Dt);
        Assert.True(KstCristal.isLastCristalSuccessful);
        // Set back to false because the chapter's setup has just restored it; the point's dialog
        // end must do the same by itself, at once and without a dialog.
        KstCristal.isLastCristalSuccessful = false;
        new GameObject("ppo1").AddComponent<MapPassagePoint>().onDialogEnded(null);
        Assert.True(KstCristal.isLastCristalSuccessful);
    }

    /// <summary>
    /// Names are read without regard to case or surrounding blanks, and "hard" stands for BROKEN.
    /// "easy" is unknown, so it logs an error and gives NORMAL.
    /// </summary>
    [Theory]
    [InlineData("hard", eCristalCalibration.BROKEN, false)]
    [InlineData(" tuto ", eCristalCalibration.TUTO, false)]
    [InlineData("easy", eCristalCalibration.NORMAL, true)]
    public void CalibrationNames_AreRead_AndAnUnknownOneFallsBackToTheDefault(string text, eCristalCalibration calibration, bool error)
    {
        _cristal.setCurrentCalibration(text);
        Assert.Equal(calibration, _cristal.currentCalibration);
        Assert.Equal(error, _log.Errors.Any(e => e.Message.Contains("Couldn't parse calibration")));
    }

    [Fact]
    public void TheTutorialCrystal_ListensOneSecondAfterTheSceneSetsUp_AndListeningDrivesTheVignetteGate()
    {
        _ = KstSaveManager.manager;
        if (!KstSaveManager.manager.hasSave()) KstSaveManager.manager.createSave();
        var vignettingObject = new GameObject("[vignetting]");
        vignettingObject.AddComponent<FeedInterrupter>();
        var vignetting = vignettingObject.AddComponent<VignettingController>();
        var chapter = new GameObject("[chapter]").AddComponent<ChapterController>();
        chapter.thisChapter = eChapter.zero;
        _game.Step(6, Dt);
        // A second controller, made after the chapter, because the constructor has already opened
        // the first one by hand.
        var controller = new GameObject("[tutoCristal]").AddComponent<CristalController>();
        _game.Step(6, Dt);
        Assert.False(controller.IsLightListening);
        // Six frames (0.19 s) were too early; 32 more bring the total to 1.19 s, past the
        // one-second delay.
        _game.Step(32, Dt);
        Assert.True(controller.isReadyToListenToLight);
        Assert.True(controller.IsLightListening);

        // The setter works at once: the vignette's feed closes and opens with it, no frame needed.
        controller.IsLightListening = false;
        Assert.False(vignetting.FeedInterrupt!.canFeed());
        controller.IsLightListening = true;
        Assert.True(vignetting.FeedInterrupt.canFeed());
    }

    [Fact]
    public void CrystalButtonWait_UnlocksTheButton_AndEndsOnlyOnASpentCharge()
    {
        _ = KstSaveManager.manager;
        if (!KstSaveManager.manager.hasSave()) KstSaveManager.manager.createSave();
        var menu = new GameObject("[menu]").AddComponent<MenuController>();
        menu.CristalChargesCount = 2;
        new GameObject("[vignetting]").AddComponent<VignettingController>();
        var waiter = new GameObject("[wait]").AddComponent<DialogCristalBtnInputWaiter>();
        var completed = 0;
        waiter.onCompleted += () => completed++;
        waiter.init();
        _game.Step(4, Dt);
        Assert.Equal(2, waiter.startingCristalChargesCount);
        Assert.True(KstSaveManager.getSaveState()!.saveData.isCrystalBtnUnlocked);
        // A gained charge, 2 to 3, must not end the wait; dropping to 1, below the starting count
        // of 2, does.
        menu.CristalChargesCount = 3;
        _game.Step(4, Dt);
        Assert.Equal(0, completed);
        menu.CristalChargesCount = 1;
        _game.Step(4, Dt);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Places the game at chapter un, thesee, point ppo 1, from which a finished game builds its
    /// event name, such as ch1_the_ppo1_cristal_on. The waiter gets the test's crystal, but no game
    /// is started.
    /// </summary>
    private (DialogCristalInputWaiter Waiter, MenuController Menu, ChapterController Chapter) CrystalWaitAtCh1Ppo1()
    {
        _ = KstSaveManager.manager;
        if (!KstSaveManager.manager.hasSave()) KstSaveManager.manager.createSave();
        var menu = new GameObject("[menu]").AddComponent<MenuController>();
        var chapter = new GameObject("[chapter]").AddComponent<ChapterController>();
        chapter.thisChapter = eChapter.un;
        chapter.thisPerso = eMainPerso.thesee;
        _game.Step(4, Dt);
        var point = new GameObject("ppo1").AddComponent<MapPassagePoint>();
        point.ppType = KstPassagePoint.ePassagePointType.ppo;
        point.ppIndex = 1;
        chapter.currentMapPassagePoint = point;
        var waiter = new GameObject("[wait]").AddComponent<DialogCristalInputWaiter>();
        waiter.cristal = _cristal;
        return (waiter, menu, chapter);
    }

    /// <summary>
    /// A win adds one charge, 4 to 5, but not beyond 99; a loss leaves the count alone.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 5)]
    [InlineData(true, 99, 99)]
    [InlineData(false, 4, 4)]
    public void TheEndOfAGame_RecordsItsOutcome_AndAWinGivesACharge(bool win, int charges, int chargesAfter)
    {
        var (waiter, menu, _) = CrystalWaitAtCh1Ppo1();
        menu.CristalChargesCount = charges;
        var data = KstSaveManager.getSaveState()!.saveData;
        // Cleared so that the flag read at the end can only come from this game's win.
        data.isTutoCristalOk = false;
        Start("NORMAL");
        Light(1f);
        _game.Runtime.StepUntil(() => _cristal.FillValue > (win ? 0.6f : 1.6f) || _cristal.isDone(), 200, Dt);
        Light(0f);
        // 300 frames are over 9 s, ample for the pause of up to three seconds after the outcome.
        _game.Runtime.StepUntil(() => _cristal.IsCristalGameOver, 300, Dt);
        var completed = 0;
        waiter.onCompleted += () => completed++;
        // The waiter is told to finish directly; recording the outcome, giving the charge and
        // calling onCompleted follow within two frames.
        waiter.exitCheckForInput();
        _game.Step(2, Dt);
        Assert.Equal(1, completed);
        Assert.True(DialogController.IsPpoCristalDone);
        Assert.Equal(chargesAfter, menu.CristalChargesCount);
        Assert.Equal(win, data.isTutoCristalOk);
        Assert.Equal(win ? 1 : 0, data.achievementCrystals);
        Assert.Contains(data.itemEvents, e => e.value == "ch1_the_ppo1_cristal_" + (win ? "on" : "off"));
    }

    [Fact]
    public void TheCrystalPicture_IsTheFoundSpritesTexture_AndAnAssetOfAnotherKindIsLoggedAndCleared()
    {
        var (waiter, _, chapter) = CrystalWaitAtCh1Ppo1();
        var atlas = chapter.dialogMediaChapterAtlas = new DialogMediaChapterAtlas();
        var texture = new Kestrane.Platform.Rendering.Texture2D("ch1_the_cristal", 2, 2, new byte[16]);
        atlas.Illustrations.Add(Kestrane.Platform.Rendering.Sprite.Whole(texture));
        // A prefab under this name makes the lookup find something that is not a sprite, which is
        // a different case from finding nothing.
        atlas.AnimatedPrefabs.Add(new GameObject("ch1_the_anim_cristal"));
        var image = new GameObject("crystal image").AddComponent<Kestrane.Platform.Ui.RawImage>();
        _cristal.cristalImage = image;

        waiter.asset = "ch1_the_cristal";
        waiter.calibrationSettings = "hard";
        waiter.prepareCristal(_cristal);
        Assert.Same(texture, image.Texture);
        Assert.Equal(eCristalCalibration.BROKEN, _cristal.currentCalibration);

        waiter.asset = "ch1_the_anim_cristal";
        waiter.prepareCristal(_cristal);
        // The image still held the first texture, so null shows it was cleared: a wrong asset does
        // not leave the previous picture standing.
        Assert.Null(image.Texture);
        Assert.Contains(_log.Errors, e => e.Message.Contains("ch1_the_anim_cristal"));
        Assert.False(_cristal.isDone());
    }
}

