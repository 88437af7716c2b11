/*
 * Drives one simulated game through two linked scenarios: changing five menu settings that must
 * survive a relaunch, then starting a new game over the running one. The test method passes the
 * same PlaythroughGame to static helpers, which press controls through its Hand and step it until
 * the expected panel is ready. Order matters, because each helper starts from the screen the
 * previous one left: map, home menu, settings list, option panel, then back. Failed expectations
 * in the game surface as PlaythroughFailure, thrown by Require or by WaitShown when a panel is
 * late.
 */
using Kestrane.Game.Map;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.App;
using Kestrane.Platform.Ui;
using Xunit.Abstractions;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// The menu played as a player would: from a chapter-1 game, the HUD's Menu button, every choice panel of the settings
/// pressed through the pointer, the choices seen at work and still there after a relaunch, then New game over that
/// game through its confirmation, which leaves a clean chapter 0.
/// </summary>
public sealed class MenuSettingsPlaythroughTests(ITestOutputHelper output)
{
    /// <summary>
    /// Limit for one panel to become usable, measured on the game's simulated clock rather than in
    /// real time.
    /// </summary>
    private const float PanelSeconds = 5f;

    [Fact]
    public void Settings_ChangedThroughTheMenu_AreApplied_AndKept_ThenNewGameOverAGameInProgressStartsClean()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            game.SaveChapter1ThenQuit();

            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch1_the");
            // This controller belongs to the first launch; the new-game scenario fetches it again
            // after the relaunch.
            var menu = GameView.Menu!;
            OpenMenuFromHud(game, menu);
            var settings = Panel<MenuSettingsPanel>(menu);
            Open(game, menu.HomePanel!.settingsBtn, settings, "Settings");

            // From here each setting follows the same round trip, and ChangeSetting returns to the
            // settings list so that the next opener can be pressed.
            var language = Panel<MenuLanguagePanel>(menu);
            ChangeSetting(game, menu, settings, settings.langBtn, language, "Language", language.frenchToggle, "Français");

            var font = Panel<MenuFontSizePanel>(menu);
            ChangeSetting(game, menu, settings, settings.fontSizeBtn, font, "Text size", font.sizeLToggle, "text size L");

            var avatar = Panel<MenuAvatarSizePanel>(menu);
            ChangeSetting(game, menu, settings, settings.avatarSizeBtn, avatar, "Avatar size", avatar.sizeXLToggle, "avatar size XL");

            var fps = Panel<MenuFPSPanel>(menu);
            ChangeSetting(game, menu, settings, settings.fpsBtn, fps, "Frame rate", fps.fp45Toggle, "45 fps");

            var device = Panel<MenuDevicePanel>(menu);
            ChangeSetting(game, menu, settings, settings.devicesBtn, device, "Screen layout", device.tabletToggle, "tablet layout");

            // The stored preference and the active string table are checked separately, since a
            // stored choice alone would not prove that the texts changed.
            Require(KstSavePrefs.getLang() == KstSavePrefs.eLang.french && Kestrane.Platform.Localization.LocalizedStrings.Tables.SelectedLocale == "fr",
                "French is chosen and shown");
            // Reads a label of the home menu while the settings list is in front, so the language
            // must also have reached a panel other than the one where it was picked.
            Require(LabelOf(menu.HomePanel.settingsBtn) == "Paramètres", $"the home menu reads in French (it reads \"{LabelOf(menu.HomePanel.settingsBtn)}\")");
            Require(KstSavePrefs.getFontSize() == KstSavePrefs.eFontSize.l, "the text size L is stored");
            Require(KstSavePrefs.getAvatarSize() == KstSavePrefs.AvatarSizeXL && GameView.Avatar!.avatarSize == AvatarController.eAvatarSize.xl,
                "the avatar is drawn at size XL");
            Require(Application.TargetFrameRate == 45 && Application.VSyncCount == 0, "the frame rate is capped at 45 without vertical sync");
            Require(KstQueries.isTablet(), "the tablet layout is in use");

            // Closing takes two steps from the settings list: back to the home menu, then the X,
            // after which the map must accept presses again before the game quits.
            Back(game, menu, menu.HomePanel);
            game.Hand.TapButton(menu.xButton!.GameObject, "the menu's X");
            game.PlayUntil(() => !menu.IsMenuVisible && GameView.IsMapPressable, "the map after the menu", 10f);
            game.Quit();

            game.Launch();
            game.PlayUntil(() => GameView.IsTitleInteractive, "the title screen after the relaunch", 60f);
            // Checked on the title screen, before the saved game is resumed, so these choices
            // cannot depend on loading that game.
            Require(KstSavePrefs.getLang() == KstSavePrefs.eLang.french && Kestrane.Platform.Localization.LocalizedStrings.Tables.SelectedLocale == "fr",
                "French is still chosen after the relaunch");
            Require(KstSavePrefs.getFontSize() == KstSavePrefs.eFontSize.l, "the text size L is kept");
            Require(KstSavePrefs.getFPSCap() == 45, "the 45 fps cap is kept");
            Require(KstQueries.isTablet(), "the tablet layout is kept");
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch1_the");
            // The avatar's size is read only now, once play has reached the map again, whereas the
            // stored choices could be read at the title.
            Require(GameView.Avatar!.avatarSize == AvatarController.eAvatarSize.xl, "the avatar is drawn at size XL after the relaunch");

            NewGameOverTheGameInProgress(game);
            game.Quit();
            SavedGameCheck.Holds(game.SaveFile, game.Record);
        }
        finally
        {
            // Runs on failure too, so the log shows the simulated time, the record and the presses
            // that led up to the failing step.
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
        }
    }

    /// <summary>
    /// Expects the chapter 1 map with the game resumed, and leaves the new game on the chapter 0
    /// map.
    /// </summary>
    private static void NewGameOverTheGameInProgress(PlaythroughGame game)
    {
        var menu = GameView.Menu!;
        // Keeps hold of the current save state: a different one later signals that the new game
        // has begun, and this one's data is read again to see what was cleared.
        var old = KstSaveManager.getSaveState()!;
        // Gives the old game non-zero values, such as 2 and 1 for the two ut counters and 6
        // charges, so that the zeros found later prove a reset and not merely untouched fields.
        old.saveData.utThesee = 2;
        old.saveData.utAsterion = 1;
        old.saveData.pmThesee = 3;
        menu.CristalChargesCount = 6;
        OpenMenuFromHud(game, menu);
        var reset = Panel<MenuResetPanel>(menu);
        Open(game, menu.HomePanel!.newBtn, reset, "New game");
        // Opening the confirmation panel must change nothing: same save state, still in chapter 1.
        Require(KstSaveManager.getSaveState() == old && old.saveData.currentChapter == eChapter.un, "nothing is cleared before the confirmation");
        game.Hand.TapButton(reset.confirmBtn!.GameObject, "Yes, start again");
        game.PlayUntil(() => KstSaveManager.getSaveState() != old, "the chosen answer's animation, then the new game", 10f);
        var start = KstQueries.getClepsydreController()!.Settings.baseStartMinoPointsValue;
        // These values are read from the old state itself, so the reset has to clear it in place
        // as well as replace it.
        Require(old.saveData is { utThesee: 0, utAsterion: 0 } && old.saveData.pmThesee == start && old.saveData.pmAsterion == start,
            $"the old game's consequences are cleared and its mino balances are back at {start}");
        var state = KstSaveManager.getSaveState()!;
        Require(state != old, "the saved game is a new one");
        Require(state.saveData is { currentChapter: eChapter.zero, currentPerso: eMainPerso.thesee, isTutorialOver: false, cristalChargesCount: 0, utThesee: 0, utAsterion: 0 },
            "the new game is in chapter 0 with Thesee, the tutorial ahead, no charges and no consequences");
        // Covers every chapter because play has not gone on yet; after chapter 0 has run, the
        // later check is narrowed to chapter 1.
        Require(state.getVisitedPps().Length == 0, "no passage point is visited");
        game.PlayUntilMap("ch0_the", "ch0_the_ppo0");
        Require(KstSaveManager.getSaveState() == state, "the new game is the one played");
        Require(state.getVisitedPps(eChapter.un, eMainPerso.thesee).Length == 0, "no passage point of chapter 1 is visited");
        // Read from the controller fetched before the reset, so the menu already in use must have
        // dropped the old game's state.
        Require(!menu.IsLockToggleVisible && !menu.IsLockingLight, "the light-lock toggle is hidden and unlocked");
        Require(!menu.MainUIPanel!.isCristalBtnVisible(), "the crystal button is hidden");
        Require(!MenuHomePanel.shouldDisplayFullHomePanel, "the home menu shows its tutorial set");
    }

    // Opens a settings panel from the settings list, picks one of its options and goes back to the list.
    private static void ChangeSetting(PlaythroughGame game, MenuController menu, MenuSettingsPanel settings, Button? opener, MenuPanel panel,
        string title, Toggle? option, string choice)
    {
        // The settings list must already be on screen, and it is again on return, which is what
        // lets calls follow one another.
        Open(game, opener, panel, title);
        Choose(game, option, choice);
        Back(game, menu, settings);
    }

    /// <summary>
    /// Single throws when the menu holds no panel of this type or more than one, so an ambiguous
    /// lookup stops the test here.
    /// </summary>
    private static T Panel<T>(MenuController menu) where T : MenuPanel => menu.GameObject.GetComponentsInChildren<T>(true).Single();

    /// <summary>
    /// Gives null when the button or its label is missing, so a comparison fails with a readable
    /// message instead of a null reference.
    /// </summary>
    private static string? LabelOf(Button? button) => button?.GameObject.GetComponentInChildren<TextLabel>()?.Text;

    private static void OpenMenuFromHud(PlaythroughGame game, MenuController menu)
    {
        game.PlayUntil(() => GameView.IsMapPressable, "the map, to open the menu");
        WaitShown(game, menu.MainUIPanel!, "the HUD");
        game.Hand.TapButton(menu.MainUIPanel?.menuBtn?.GameObject, "the HUD's Menu button");
        WaitShown(game, menu.HomePanel!, "the home menu");
    }

    private static void Open(PlaythroughGame game, Button? button, MenuPanel panel, string what)
    {
        game.Hand.TapButton(button?.GameObject, what);
        WaitShown(game, panel, what);
    }

    private static void Back(PlaythroughGame game, MenuController menu, MenuPanel to)
    {
        // The same button serves every panel, so the caller names the panel it should lead to, and
        // that panel's path identifies it if the wait fails.
        game.Hand.TapButton(menu.backButton!.GameObject, "the menu's back button");
        WaitShown(game, to, PlayerHand.Path(to.GameObject));
    }

    private static void Choose(PlaythroughGame game, Toggle? toggle, string what)
    {
        game.Hand.TapToggle(toggle, what);
        // No step is run in between: the toggle must be on by the time the press returns.
        Require(toggle!.IsOn, $"{what} is selected after the press");
    }

    private static void WaitShown(PlaythroughGame game, MenuPanel panel, string what)
    {
        var start = game.Now;
        // Visible is not enough: the panel must also be interactable and fully opaque, so a fade
        // still at alpha 0.9 keeps waiting. A missing canvas group never matches and ends in the
        // timeout.
        while (!(panel.IsVisible && panel.canvasGroup is { Interactable: true, Alpha: >= 1f }))
        {
            // Readiness is tested first, so a wait begun at 20 s fails only when the clock is past
            // 25 s and the panel is still not ready.
            if (game.Now - start > PanelSeconds)
                throw new PlaythroughFailure($"{what}: the panel is not shown within {PanelSeconds} s (alpha {panel.canvasGroup?.Alpha}, interactable {panel.canvasGroup?.Interactable}, active {panel.GameObject.ActiveInHierarchy})");
            game.Step();
        }
        game.Step(2);
    }

    /// <summary>
    /// The text should state the condition that ought to hold, as it is reported after "expected:
    /// ".
    /// </summary>
    private static void Require(bool holds, string what)
    {
        if (!holds) throw new PlaythroughFailure("expected: " + what);
    }
}
