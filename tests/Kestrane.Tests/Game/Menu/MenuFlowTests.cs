/*
 * Runs the real menu inside a booted game and checks what its buttons and toggles do to the
 * panels, the HUD, the preferences and the saved game. The constructor plays through the title
 * into chapter 0, so each test begins with the menu closed and the tutorial under way. Tests fire
 * button events, step frames until fades or loads are over, and then read MenuController and the
 * static managers. Much of that state is static, and a new game replaces the save state object, so
 * references taken earlier can go stale.
 */
using Kestrane.Desktop;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Map;
using Kestrane.Game.Menu;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Input;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The shipped menu scene, driven from a game that has entered chapter 0 with Thesee through the title's Start.</summary>
public sealed class MenuFlowTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();
    private readonly Runtime _rt;
    private readonly InputFeeder _input;

    public MenuFlowTests()
    {
        // The assets must be chosen before the boot, which loads the game's scenes from them.
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        _rt = ContentGame.Boot(_data.Path);
        _input = new InputFeeder(_rt);
        // The pattern is false while the controller or the panel is still null, so the wait simply
        // goes on until the title can take a click.
        _rt.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true });
        Click(Menu.startingHomePanel!.startBtn!);
        _rt.StepUntilBackground(() => ChapterController.isChapterSetup());
        _rt.StepFrames(8, TestRuntime.Frame);
    }

    /// <summary>
    /// Input goes before the runtime it feeds, and the runtime before the assets and the data
    /// folder it uses.
    /// </summary>
    public void Dispose()
    {
        _input.Dispose();
        _rt.Dispose();
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    private static MenuController Menu => KstQueries.getMenuController()!;

    /// <summary>
    /// Panels are looked up while hidden, hence the search through inactive objects. Single makes a
    /// missing or doubled panel fail here and not later.
    /// </summary>
    private T Panel<T>() where T : MenuPanel => Menu.GameObject.GetComponentsInChildren<T>(true).Single();

    /// <summary>
    /// Fires the click listeners directly, with no pointer position or hit test involved.
    /// </summary>
    private static void Click(GameObject buttonObject) => buttonObject.GetComponent<Button>()!.OnClick.Invoke();

    private static void Click(Button? button) => button!.OnClick.Invoke();

    // Longer than a panel fade (0.25 s).
    private void Settle() => _rt.StepFrames(40, TestRuntime.Frame);

    /// <summary>
    /// The key is down for one frame and released before the wait, so one call makes one Back press
    /// and not a held key.
    /// </summary>
    private void PressBack()
    {
        _input.SetKey(Key.Escape, true);
        _rt.StepFrames(1, TestRuntime.Frame);
        _input.SetKey(Key.Escape, false);
        Settle();
    }

    private void OpenMenu()
    {
        Click(Menu.MainUIPanel!.menuBtn);
        Settle();
    }

    [Fact]
    public void SettingsThenLanguage_BackThreeTimes_ReturnsToSettings_ThenHome_ThenClosesAndSaves()
    {
        var settings = Panel<MenuSettingsPanel>();
        var language = Panel<MenuLanguagePanel>();
        OpenMenu();
        Assert.True(Menu.IsMenuVisible);
        Assert.False(Menu.MainUIPanel!.IsVisible);
        Assert.Same(Menu.HomePanel, Menu.ActivePanel);
        // The home panel shows the X that closes the menu; deeper panels show the back arrow
        // instead, and the two swap.
        Assert.True(Menu.xButton!.GameObject.ActiveSelf);
        Assert.False(Menu.backButton!.GameObject.ActiveSelf);

        Click(Menu.HomePanel!.settingsBtn);
        Settle();
        Click(settings.langBtn);
        Settle();
        // The breadcrumb lists the newest panel first, so the active panel is at its front and
        // home at its end.
        Assert.Equal([language, settings, Menu.HomePanel], Menu.breadCrumb.ToArray());
        Assert.True(language.IsVisible);
        Assert.False(settings.IsVisible);
        Assert.True(Menu.backButton.GameObject.ActiveSelf);
        Assert.False(Menu.xButton.GameObject.ActiveSelf);

        // The tutorial's first dialog, shown with its media, is in its volatile phase; a reload would take the backup.
        KstSaveManager.manager.setVolatileState(false);
        // Changed in memory only. The 7 can come back from loadSave at the end only if closing the
        // menu wrote it.
        KstSaveManager.getSaveState()!.saveData.cristalChargesCount = 7;
        PressBack();
        Assert.Same(settings, Menu.ActivePanel);
        Assert.True(settings.IsVisible);
        PressBack();
        Assert.Same(Menu.HomePanel, Menu.ActivePanel);
        Assert.True(Menu.HomePanel.IsVisible);
        PressBack();

        Assert.False(Menu.IsMenuVisible);
        Assert.Null(Menu.ActivePanel);
        Assert.False(Menu.IsVisible);
        Assert.True(Menu.MainUIPanel.IsVisible);
        Assert.Empty(Menu.breadCrumb);
        Assert.False(Menu.xButton.GameObject.ActiveSelf);
        // Closing wrote the saved game.
        Assert.True(KstSaveManager.manager.loadSave(false));
        Assert.Equal(7, KstSaveManager.getSaveState()!.saveData.cristalChargesCount);

        // With the breadcrumb empty, another Back must neither open the menu again nor log an
        // error.
        PressBack();
        Assert.False(Menu.IsMenuVisible);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Both panels hang directly under home, so one Back returns there and a second closes the
    /// menu. On the confirmation, Back must act as a refusal.
    /// </summary>
    [Theory]
    [InlineData("light")]
    [InlineData("new game")]
    public void Escape_LeavesTheLightPanel_AndTheNewGameConfirmation_ForHome(string which)
    {
        OpenMenu();
        MenuPanel opened = which == "light" ? Panel<MenuLightPanel>() : Panel<MenuResetPanel>();
        Click(which == "light" ? Menu.HomePanel!.lightSettingsBtn : Menu.HomePanel!.newBtn);
        Settle();
        Assert.Same(opened, Menu.ActivePanel);

        PressBack();
        Assert.Same(Menu.HomePanel, Menu.ActivePanel);
        Assert.False(opened.IsVisible);
        PressBack();
        Assert.False(Menu.IsMenuVisible);
    }

    /// <summary>
    /// The toggles are set on panels that were never opened; the stored values must follow without
    /// any confirming step.
    /// </summary>
    [Fact]
    public void ChoicePanels_StoreTheChoiceAtOnce_AndTellTheGame()
    {
        var fps = Panel<MenuFPSPanel>();
        var font = Panel<MenuFontSizePanel>();
        var language = Panel<MenuLanguagePanel>();
        var fontChanges = 0;
        MenuFontSizePanel.OnFontSizeChanged += () => fontChanges++;
        OpenMenu();

        fps.fp45Toggle!.IsOn = true;
        // One choice has three effects: the stored cap, the target frame rate and vertical sync
        // switched off.
        Assert.Equal(45, KstSavePrefs.getFPSCap());
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Equal(0, Application.VSyncCount);
        Assert.True(fps.fp45Toggle.IsOn);
        Assert.False(fps.fp30Toggle!.IsOn);

        font.sizeLToggle!.IsOn = true;
        Assert.Equal(KstSavePrefs.eFontSize.l, KstSavePrefs.getFontSize());
        // Choosing L also turns the previous size off, yet the event comes once: only the toggle
        // going on raises it. Turning L off below confirms that.
        Assert.Equal(1, fontChanges);
        font.sizeLToggle.IsOn = false;
        Assert.Equal(1, fontChanges);

        language.englishToggle!.IsOn = true;
        Assert.Equal(KstSavePrefs.eLang.english, KstSavePrefs.getLang());
        Assert.Equal("en", Preferences.GetString("locale", ""));
        language.frenchToggle!.IsOn = true;
        Assert.Equal("fr", LocalizedStrings().SelectedLocale);
        Settle();
        // The home panel's label follows the new language although the change was made on another
        // panel.
        Assert.Equal("Paramètres", Menu.HomePanel!.settingsBtn!.GameObject.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The menu keeps Asterion's theme here although Thesee is being played. Colours taken from the
    /// playing character would not match that backdrop, so the test measures contrast as well as
    /// the theme.
    /// </summary>
    [Fact]
    public void DuringTheTutorial_TheMenuIsDrawnInTheThemeItKeeps_SoThePickedOptionReads()
    {
        var settings = Panel<MenuSettingsPanel>();
        var language = Panel<MenuLanguagePanel>();
        OpenMenu();
        Click(Menu.HomePanel!.settingsBtn);
        Settle();
        Click(settings.langBtn);
        Settle();

        var backdrop = Menu.backgroundImage!.Color;
        var picked = language.allToggles.Single(t => t.IsOn);
        var pickedText = language.allTexts[picked]!.Color;
        // The first label that belongs to no option stands for the panel's plain text.
        var heading = language.GameObject.GetComponentsInChildren<TextLabel>(true).First(l => !language.allTexts.ContainsValue(l)).Color;
        Assert.Equal(eMainPerso.asterion, Menu.CurrentMenuPerso);
        Assert.True(UiLayoutCheck.Contrast(pickedText, backdrop) >= UiLayoutCheck.MinContrast, $"picked option {pickedText} on {backdrop}");
        Assert.True(UiLayoutCheck.Contrast(heading, backdrop) >= UiLayoutCheck.MinContrast, $"heading {heading} on {backdrop}");
    }

    private static Kestrane.Platform.Localization.LocalizationTables LocalizedStrings() => Kestrane.Platform.Localization.LocalizedStrings.Tables;

    [Fact]
    public void AStoredFontSizeOutOfRange_ShowsMedium_StoresIt_AndWarns()
    {
        var font = Panel<MenuFontSizePanel>();
        // Stored before the panel is shown, because the panel settles its toggles from the
        // preference when it opens.
        Preferences.SetInt(KstSavePrefs.ppref_fontsize, 7);
        OpenMenu();
        Click(Menu.HomePanel!.settingsBtn);
        Settle();
        Click(Panel<MenuSettingsPanel>().fontSizeBtn);
        Settle();

        Assert.True(font.sizeMToggle!.IsOn);
        Assert.Equal(KstSavePrefs.eFontSize.m, KstSavePrefs.getFontSize());
        Assert.Contains(_log.Warnings, e => e.Message?.ToString()?.EndsWith("Font size is not standard: 7, replacing with standard", StringComparison.Ordinal) == true);
        // The selected label takes the theme's main colour, the others its low-opacity colour.
        var low = Menu.CurrentMenuPerso == eMainPerso.asterion ? Menu.AsterionSettings!.lowOpacityColor : Menu.TheseeSettings!.lowOpacityColor;
        // S is not selected, so it must carry the low-opacity colour of whichever theme the menu
        // is using.
        Assert.Equal(low, font.allTexts[font.sizeSToggle!]!.Color);
    }

    [Fact]
    public void NewGameInTheMenu_AsksFirst_AndConfirmingStartsChapter0Again_WithTheLightMenu()
    {
        var reset = Panel<MenuResetPanel>();
        var state = KstSaveManager.getSaveState()!;
        // The charge count is set in the save and in the menu, so the reset to 0 can be seen in
        // the HUD's source as well as in the data.
        state.saveData.cristalChargesCount = 4;
        Menu.CristalChargesCount = 4;
        // This static flag makes the home panel offer Continue; the restart has to clear it, which
        // hides the button again at the end.
        MenuHomePanel.shouldDisplayFullHomePanel = true;
        OpenMenu();
        Assert.True(Menu.HomePanel!.continueBtn!.ActiveSelf);

        Click(Menu.HomePanel.newBtn);
        Settle();
        Assert.Same(reset, Menu.ActivePanel);
        // Opening the confirmation must leave the running game alone: same state object, same
        // charges.
        Assert.Same(state, KstSaveManager.getSaveState());
        Assert.Equal(4, Menu.CristalChargesCount);

        Click(reset.confirmBtn);
        // Waits for the chapter and for the loading screen to go, so the checks below see the
        // restarted game and not the change of scene.
        _rt.StepUntilBackground(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
        Settle();

        // Confirming installs a new state object, so code that holds on to the old one would read
        // the finished game.
        Assert.NotSame(state, KstSaveManager.getSaveState());
        Assert.Equal(0, Menu.CristalChargesCount);
        Assert.False(MenuHomePanel.shouldDisplayFullHomePanel);
        Assert.False(Menu.IsMenuVisible);
        Assert.True(Menu.MainUIPanel!.IsVisible);
        Assert.False(Menu.HomePanel.lightSettingsBtn!.Interactable);
        Assert.Equal("ch0_the", ChapterController.currentChapter!.GameObject.Scene.Name);
        OpenMenu();
        Assert.False(Menu.HomePanel.continueBtn.ActiveSelf);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void NewGameConfirmation_CancelPinchesFadesThenStepsBackOnePanel_AndIgnoresASecondTouch()
    {
        var reset = Panel<MenuResetPanel>();
        OpenMenu();
        Click(Menu.HomePanel!.newBtn);
        Settle();
        var (cancel, confirm) = (reset.choices[0]!, reset.choices[1]!);
        // The bubble's choiceWidth has to match the width the layout gave it.
        Assert.Equal(cancel.RectTransform!.Rect.Width, cancel.choiceWidth, 3);

        Click(reset.cancelBtn);
        // Pressed in the same frame as Cancel. IsChoosing is already set by the first touch, so
        // this one must be dropped; otherwise a new game would start.
        Click(reset.confirmBtn);
        Assert.True(reset.IsChoosing);
        _rt.StepFrames(2, TestRuntime.Frame);
        Assert.Equal(Kestrane.Platform.Animation.Animator.StringToHash("choice-pinch"), NextOrCurrentState(reset.cancelChoiceAnimator!));
        _rt.StepFrames(4, TestRuntime.Frame);
        // The answer's animation is still playing after six frames, so the panel must not have
        // been left yet.
        Assert.Same(reset, Menu.ActivePanel);
        _rt.StepUntilBackground(() => !reset.IsChoosing);

        // The chosen answer ends faded out, while the other has slid until its top edge is below
        // the panel's bottom.
        Assert.Equal(0f, cancel.canvasGroup!.Alpha);
        Assert.True(confirm.RectTransform!.OffsetMax.Y < 0f);
        Assert.False(MenuResetPanel.IsRestartingGame);
        Settle();
        Assert.Same(Menu.HomePanel, Menu.ActivePanel);
        Assert.True(Menu.IsMenuVisible);
        Assert.Equal("ch0_the", ChapterController.currentChapter!.GameObject.Scene.Name);

        // Shown again, both answers are back in their row at the base opacity.
        Click(Menu.HomePanel.newBtn);
        Settle();
        Assert.Equal(Menu.mainSettings!.baseChoicesOpacity, cancel.canvasGroup.Alpha, 4);
        Assert.False(cancel.layoutElement!.IgnoreLayout);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// During a transition the next state has a non-zero hash and is the one being entered; outside
    /// a transition that hash is 0 and the current state is used. The test can then find the pinch
    /// without depending on the exact frame.
    /// </summary>
    private static int NextOrCurrentState(Kestrane.Platform.Animation.Animator animator)
    {
        var next = animator.GetNextAnimatorStateInfo(0);
        return next.ShortNameHash != 0 ? next.ShortNameHash : animator.GetCurrentAnimatorStateInfo(0).ShortNameHash;
    }

    /// <summary>
    /// The flag is set first because Continue belongs to the full home panel. With the game already
    /// running, the button only closes the menu and brings the HUD back.
    /// </summary>
    [Fact]
    public void ContinueWithTheTitleHidden_ClosesTheMenu()
    {
        MenuHomePanel.shouldDisplayFullHomePanel = true;
        OpenMenu();
        Click(Menu.HomePanel!.continueBtn!);
        Settle();
        Assert.False(Menu.IsMenuVisible);
        Assert.True(Menu.MainUIPanel!.IsVisible);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void LightLock_ResetsTheVignetting_HoldsTheCamera_AndTheToggleWaitsForTheStory()
    {
        var hud = Menu.MainUIPanel!;
        var state = KstSaveManager.getSaveState()!;
        // Asking for the toggle is not enough: while the story has not unlocked it, the setter
        // leaves it hidden.
        state.saveData.isLightLockBtnUnlocked = false;
        Menu.IsLockToggleVisible = true;
        Assert.False(hud.lockToggle!.GameObject.ActiveSelf);

        state.saveData.isLightLockBtnUnlocked = true;
        Menu.IsLockToggleVisible = true;
        Assert.True(hud.lockToggle.GameObject.ActiveSelf);
        var vignetting = KstQueries.getVignettingController()!;
        // A non-zero start value, so that the 0 after locking shows a real reset.
        vignetting.vignettingValue = 0.7f;
        hud.lockToggle.IsOn = true;

        Assert.True(Menu.IsLockingLight);
        Assert.Equal(0f, vignetting.vignettingValue);
        // Locking registers the menu as a holder of the webcam, and the entry has to go when the
        // lock does.
        Assert.True(WebcamBridge.isLocker(Menu));
        Assert.True(KstSavePrefs.getIsLockingLight());
        Assert.True(hud.IsLockHighlightShown);
        Assert.IsType<Kestrane.Platform.Rendering.Sprite>(hud.lockIconLocked);
        Assert.Same(hud.lockIconLocked, hud.lockToggleIcon!.Sprite);

        // Hiding the toggle also releases the lock. Otherwise the light would stay locked with no
        // control left on screen to unlock it.
        Menu.IsLockToggleVisible = false;
        Assert.False(Menu.IsLockingLight);
        Assert.False(hud.lockToggle.IsOn);
        Assert.False(WebcamBridge.isLocker(Menu));
        Assert.False(KstSavePrefs.getIsLockingLight());
        Assert.False(KstSavePrefs.getIsLockToggleVisible());
        Assert.False(hud.lockToggle.GameObject.ActiveSelf);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void CrystalCharges_AreClamped_AndTheButtonIsGreyedWhileNoChapterPlaysFreely()
    {
        var hud = Menu.MainUIPanel!;
        var state = KstSaveManager.getSaveState()!;
        // The count is kept between 0 and 99: 150 becomes 99 and -1 becomes 0. At 0 the label is
        // empty and does not show a digit.
        Menu.CristalChargesCount = 150;
        Assert.Equal(99, state.saveData.cristalChargesCount);
        Assert.Equal("99", hud.cristalCountLabel!.Text);
        Menu.CristalChargesCount = -1;
        Assert.Equal(0, state.saveData.cristalChargesCount);
        Assert.Equal("", hud.cristalCountLabel.Text);

        // The story flag outranks the call: showCristalBtn leaves the button hidden until it is
        // unlocked.
        state.saveData.isCrystalBtnUnlocked = false;
        Menu.hideCristalBtn();
        Menu.showCristalBtn(false);
        Assert.False(hud.isCristalBtnVisible());

        state.saveData.isCrystalBtnUnlocked = true;
        Menu.enableCristalBtn();
        // With true the button comes up enabled; with false its state follows
        // checkCristalBtnState, which the next lines test with the chapter open and closed.
        Menu.showCristalBtn(true);
        Assert.True(hud.isCristalBtnVisible());
        Assert.True(hud.IsCristalBtnEnabled);
        Menu.showCristalBtn(false);
        Assert.Equal(MenuController.checkCristalBtnState(), hud.IsCristalBtnEnabled);
        ChapterController.isChapterOpened = false;
        Menu.showCristalBtn(false);
        Assert.False(hud.IsCristalBtnEnabled);
        Assert.Equal(1f, hud.GrayscaleAmountValue);
        // The flag is static, so it is put back once the closed case has been checked.
        ChapterController.isChapterOpened = true;
    }

    /// <summary>
    /// Both reload modes must end in the same state, so the assertions do not depend on the
    /// argument.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NewGameFlow_ClearsTheOldGame_AndStartsAtPpo0(bool forceReload)
    {
        var old = KstSaveManager.getSaveState()!;
        // Values a new game would not have, so each reset can be noticed. The flow is expected to
        // clear them on this old object too, besides creating a new one.
        old.saveData.utThesee = 3;
        old.saveData.utAsterion = 2;
        old.saveData.pmThesee = 1;
        old.saveData.pmAsterion = 17;
        Menu.CristalChargesCount = 5;
        ChapterController.IsDuringEndCredits = true;
        // Every point is marked visited, so a chapter that kept its old progress would not start
        // again at ppo0.
        foreach (var pp in ChapterController.currentChapter!.pps) pp.IsVisited = true;
        // Read from the settings, so the test keeps working if the starting value is tuned.
        var start = KstQueries.getClepsydreController()!.Settings.baseStartMinoPointsValue;

        Menu.startNewGameFlow(true, forceReload);
        _rt.StepUntilBackground(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
        Settle();

        Assert.Equal((0, 0), (old.saveData.utThesee, old.saveData.utAsterion));
        Assert.Equal((start, start), (old.saveData.pmThesee, old.saveData.pmAsterion));
        var fresh = KstSaveManager.getSaveState()!;
        // The old object was cleared, but it is no longer the current one; later checks must use
        // the fresh state.
        Assert.NotSame(old, fresh);
        Assert.True(fresh.saveData.isExistingGameSave);
        Assert.Equal(0, fresh.saveData.cristalChargesCount);
        Assert.False(ChapterController.IsDuringEndCredits);
        Assert.False(MenuHomePanel.shouldDisplayFullHomePanel);
        var chapter = ChapterController.currentChapter!;
        Assert.Equal("ch0_the", chapter.GameObject.Scene.Name);
        Assert.True(chapter.CurrentMapPassagePoint!.IsPpo0);
        Assert.Equal(SndController.ePpSteps.started, KstQueries.getSndController()!.currentPpStep);
        Assert.Equal(KstQueries.eTutoStep.pre_ch0_the_ppf1_end, KstQueries.tutoStep);
        Assert.False(Menu.IsLockToggleVisible);
        Assert.False(Menu.MainUIPanel!.isCristalBtnVisible());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AvatarAndDevicePanels_StoreTheChoice_AndTheAvatarAndHudFollow()
    {
        var settings = Panel<MenuSettingsPanel>();
        var avatarPanel = Panel<MenuAvatarSizePanel>();
        var device = Panel<MenuDevicePanel>();
        var avatar = KstQueries.getAvatarController()!;
        var deviceEvents = new List<eDeviceType>();
        // Deleting the handler later works because two delegates made from the same list and
        // method compare equal. The event is static and would otherwise keep the list.
        KstEvents.DeviceTypeChangedEvt += deviceEvents.Add;
        OpenMenu();
        Click(Menu.HomePanel!.settingsBtn);
        Settle();
        Click(settings.avatarSizeBtn);
        Settle();
        Assert.Same(avatarPanel, Menu.ActivePanel);
        // Nothing was chosen before, so M is the size shown at first.
        Assert.True(avatarPanel.sizeMToggle!.IsOn);

        avatarPanel.sizeXLToggle!.IsOn = true;
        Assert.Equal(KstSavePrefs.AvatarSizeXL, KstSavePrefs.getAvatarSize());
        // The avatar in the scene changes at once, not only the stored preference.
        Assert.Equal(AvatarController.eAvatarSize.xl, avatar.avatarSize);
        Assert.False(avatarPanel.sizeMToggle.IsOn);

        PressBack();
        Click(settings.devicesBtn);
        Settle();
        Assert.Same(device, Menu.ActivePanel);
        device.tabletToggle!.IsOn = true;
        Assert.Equal((int)eDeviceType.Tablet, KstSavePrefs.getDeviceType());
        // A single choice raises the event twice with the same value, so handlers have to cope
        // with a repeat.
        Assert.Equal([eDeviceType.Tablet, eDeviceType.Tablet], deviceEvents);
        KstEvents.DeviceTypeChangedEvt -= deviceEvents.Add;
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AStoredAvatarSizeOutOfRange_ShowsMedium_StoresIt_AndWarns()
    {
        Preferences.SetInt(KstSavePrefs.ppref_avatarsize, 5);
        var panel = Panel<MenuAvatarSizePanel>();
        // Called directly, without opening the panel. The unknown 5 is replaced in the preferences
        // by 0, the value for medium.
        panel.solveTogglesState(KstSavePrefs.getAvatarSize());
        Assert.True(panel.sizeMToggle!.IsOn);
        Assert.Equal(0, KstSavePrefs.getAvatarSize());
        Assert.Contains(_log.Warnings, e => e.Message?.ToString()?.EndsWith("Avatar size is not standard: 5, replacing with standard", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void CameraToggle_WaitsForPermission_ThenSwitchesTheSource_AndReleasesTheFeeds()
    {
        var light = Panel<MenuLightPanel>();
        var vignetting = KstQueries.getVignettingController()!;
        OpenMenu();
        Click(Menu.HomePanel!.lightSettingsBtn);
        Settle();
        // Both flags are set by hand so that the result does not depend on the machine's camera or
        // permissions.
        KstQueries.IsUsingCamera = false;
        KstQueries.HasCameraPermission = false;

        light.cameraToggle!.IsOn = true;
        Assert.False(KstQueries.IsUsingCamera);

        KstQueries.HasCameraPermission = true;
        // Puts the toggle back silently. Without this it would still be on, and setting it on
        // again would be no change for the listener to act on.
        light.cameraToggle.SetIsOnWithoutNotify(false);
        // Interrupts the feed first, so the canFeed check below shows that turning the camera on
        // released it. Where there is no interrupt object, that check passes by default.
        vignetting.FeedInterrupt?.interrupt();
        light.cameraToggle.IsOn = true;
        Assert.True(KstQueries.IsUsingCamera);
        Assert.True(vignetting.FeedInterrupt?.canFeed() ?? true);

        // Turning the camera off must also clear the darkness it left, so a visible value is set
        // first.
        vignetting.vignettingValue = 0.6f;
        light.cameraToggle.IsOn = false;
        Assert.False(KstQueries.IsUsingCamera);
        Assert.Equal(0f, vignetting.vignettingValue);
    }

    [Fact]
    public void LosingFocus_StopsTheCamera_AndRegainingItReleasesIt_EvenWithTheLightLocked()
    {
        // Leaving registers the menu as a webcam locker and resuming removes it again.
        Menu.leaveApplication();
        Assert.True(WebcamBridge.isLocker(Menu));
        Menu.resumeApplication();
        Assert.False(WebcamBridge.isLocker(Menu));

        KstSaveManager.getSaveState()!.saveData.isLightLockBtnUnlocked = true;
        // Now the menu already holds the webcam when the focus is lost. Leaving must not register
        // it a second time, which would log "already set", and resuming frees the camera although
        // the light was locked.
        Menu.IsLockingLight = true;
        Menu.leaveApplication();
        Menu.resumeApplication();
        Assert.False(WebcamBridge.isLocker(Menu));
        Assert.Empty(_log.Warnings.Where(w => w.Message?.ToString()?.Contains("already set", StringComparison.Ordinal) == true));
    }
}
