/*
 * Walks one run of the game through its panels, menus and dialog for each language and text size,
 * and collects layout faults on the way. The constructor replaces the static text measurer and
 * default font, which Dispose puts back. Check steps frames and adds what UiLayoutCheck finds to a
 * shared list, and the test asserts on that list only at the end, so one run reports the faults of
 * all its screens. The order matters: the panels over the intro come first, then the menu over the
 * title, then the dialog that a new game opens.
 */
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

/// <summary>
/// Every panel of the preload, menu and dialog scenes and each bubble kind, in each language at each text size, passes
/// the layout check: labels inside the screen and their parent, readable against what is under them, never covered.
/// </summary>
public sealed class UiLayoutTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the measurer that was in
    /// place before the test's own.
    /// </summary>
    private readonly ITextMeasurer _measurer = TextLabel.DefaultMeasurer;
    private readonly List<string> _faults = [];

    public UiLayoutTests()
    {
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        TextLabel.DefaultMeasurer = new UiLayoutCheck.WideMeasurer();
        Font.Default = new Font("check", "check.ttf");
    }

    public void Dispose()
    {
        Font.Default = null;
        TextLabel.DefaultMeasurer = _measurer;
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Five languages at three sizes give 15 cases, each with a runtime of its own.
    /// </summary>
    public static TheoryData<string, KstSavePrefs.eFontSize> Cases()
    {
        var data = new TheoryData<string, KstSavePrefs.eFontSize>();
        foreach (var locale in new[] { "en", "fr", "de", "pt", "ru" })
            foreach (var size in new[] { KstSavePrefs.eFontSize.s, KstSavePrefs.eFontSize.m, KstSavePrefs.eFontSize.l })
                data.Add(locale, size);
        return data;
    }

    private Runtime Boot() => ContentGame.Boot(_data.Path);

    /// <summary>
    /// The frames come first so that animations have ended before the layout is read. The label
    /// names the screen in the final report, which is the only trace of where a fault arose.
    /// </summary>
    private void Check(Runtime rt, string where, int frames = 90)
    {
        rt.StepFrames(frames, TestRuntime.Frame);
        _faults.AddRange(UiLayoutCheck.Check(where));
    }

    private static MenuController Menu => KstQueries.getMenuController()!;

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPanelAndBubble_PassesTheLayoutCheck(string locale, KstSavePrefs.eFontSize size)
    {
        using var rt = Boot();
        // The menu controller can still be null while scenes load, whatever the property's type
        // says.
        rt.StepUntilBackground(() => PreloadController.isPreloadSceneLoaded && Menu is not null);
        KstQueries.setLocaleCode(Enum.Parse<eLocale>(locale));
        KstSavePrefs.setFontSize(size);
        // Labels already on screen have to be told of the new size; storing the preference alone
        // comes before this call.
        MenuFontSizePanel.sendFontSizeChanged();

        // The preload's panels, one at a time over the intro.
        foreach (var panel in SceneManager.GetSceneByName("preload")!.RootObjects.SelectMany(r => r.GetComponentsInChildren<MenuPanel>(true)).ToList())
        {
            panel.showPanel(false);
            Check(rt, $"{locale}/{size} preload {panel.GameObject.Name}", 10);
            panel.hidePanel(false);
        }

        rt.StepUntilBackground(() => Menu.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true });
        Check(rt, $"{locale}/{size} title");

        // The menu over the title, each of its panels in turn, in both characters' styles.
        foreach (var perso in new[] { eMainPerso.thesee, eMainPerso.asterion })
        {
            Menu.setPersoStyleMenu(perso);
            Menu.onMenuBtnTouched(true);
            Check(rt, $"{locale}/{size}/{perso} menu home");
            // Left out are the controller itself, the home panel checked just above, the HUD and
            // the title, which are not opened as pages of the menu.
            foreach (var panel in Menu.GameObject.GetComponentsInChildren<MenuPanel>(true).Where(p => p is not (MenuController or MenuHomePanel or MenuMainUIPanel or MenuStartingHomePanel)).ToList())
            {
                Menu.openPanel(panel);
                panel.changePersoStyle(perso, false);
                Check(rt, $"{locale}/{size}/{perso} menu {panel.GameObject.Name}");
                // Going back after each panel returns the menu to its former page, so that each
                // one is opened from the same state.
                Menu.back(false);
                rt.StepFrames(30, TestRuntime.Frame);
            }
            Menu.closeMenu();
            rt.StepFrames(90, TestRuntime.Frame);
        }

        // A new game: the first dialog over the map, line by line, with the HUD.
        Menu.startingHomePanel!.startBtn!.GetComponent<Button>()!.OnClick.Invoke();
        var dialog = KstQueries.getDialogController()!;
        rt.StepUntilBackground(() => dialog is { ActiveDialog: true, dialView.DialogBubblesManager.IsDialogStackDisplayed: true } && !ScreenLoading.isScreenVisible());
        // Ends at the first choice, or after eight lines so that a dialog without one cannot loop
        // forever. Each touch moves the dialog on after its line has been checked.
        for (var line = 0; line < 8 && !dialog.dialView!.ChoiceBubblesManager!.IsChoicesStackDisplayed; line++)
        {
            Check(rt, $"{locale}/{size} dialog line {line}", 120);
            dialog.onFramesZoneTouched();
        }
        Check(rt, $"{locale}/{size} dialog choices", 120);

        // The menu opened from the HUD over the dialog, and its settings.
        Menu.onMenuBtnTouched(false);
        Check(rt, $"{locale}/{size} in-game menu");
        Menu.openPanel(Menu.GameObject.GetComponentInChildren<MenuSettingsPanel>(true)!);
        Check(rt, $"{locale}/{size} in-game settings");
        Menu.closeMenu();
        rt.StepFrames(90, TestRuntime.Frame);

        // Each bubble kind with a long line in the language, once the choice is made.
        dialog.dialView!.onChoiceTouch(KstDialogChoice.eDialogChoice.a);
        rt.StepFrames(240, TestRuntime.Frame);
        foreach (var perso in Enum.GetValues<ePerso>())
        {
            dialog.dialView!.displayNewDialogBubble(SampleLine(perso));
            Check(rt, $"{locale}/{size} bubble {perso}", 120);
        }

        // The count includes repeats, while the list drops them and stops at 60 to keep the
        // message readable.
        Assert.True(_faults.Count == 0, $"{_faults.Count} layout faults:\n" + string.Join("\n", _faults.Distinct().Take(60)));
    }

    /// <summary>
    /// Carries a long sentence in each tested language, with the French one in the plain text
    /// field, so bubbles must wrap whichever locale is set.
    /// </summary>
    private static DbDialogLine SampleLine(ePerso perso)
    {
        const string en = "The wood keeps the steps of all who cross it; walk on, I am watching from the hill above the river.";
        return new DbDialogLine
        {
            uid = "layout_check_" + perso,
            character = perso,
            text = "Le bois garde les pas de ceux qui y passent ; marche, je te regarde depuis la colline au-dessus de la rivière.",
            textEn = en,
            textDe = "Der Wald bewahrt die Schritte aller, die ihn durchqueren; geh weiter, ich schaue vom Hügel über dem Fluss zu.",
            textPt = "O bosque guarda os passos de todos que o atravessam; caminha, estou a observar-te da colina acima do rio.",
            textRu = "Лес хранит шаги всех, кто его пересекает; иди дальше, я смотрю на тебя с холма над рекой.",
            asset = "same",
        };
    }
}
