/*
 * Covers the list of dated save copies and the restoring of one of them. The first two tests call
 * the static listing and date parsing directly on files with made-up names. The others run the
 * shipped game, walk from the HUD to the saves panel and, where a copy is to be restored, press
 * through the confirmation panel. They then compare the save state, chapter and active panel with
 * those from before, to tell a real restore from a refused one.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The dated copies listed by the saves panel, and restoring one through the shipped menu.</summary>
public sealed class MenuSavesPanelTests
{
    [Fact]
    public void Listing_KeepsTheTwentyNewestFirst_SkipsAForeignName_AndDatesABadOneLast()
    {
        using var data = new TempFolder();
        // The runtime is started on a temporary folder before the persistent path is read, so the
        // copies are created there.
        using var rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(data.Path) });
        using var log = new LogRecorder();
        var folder = Path.Combine(Application.PersistentDataPath, "saveBackups");
        Directory.CreateDirectory(folder);
        var start = new DateTime(2024, 5, 1, 18, 22, 10);
        // The copies lie one minute apart and their chapters cycle from 0 to 5. The newest is i =
        // 24 with chapter 24 % 6 = 0, and the twentieth newest is i = 5.
        for (var i = 0; i < 25; i++)
            File.WriteAllBytes(Path.Combine(folder, $"ch{i % 6}_{start.AddMinutes(i):yyyy_MM_ddTHH_mm_ss}.save"), []);
        // This name has no chapter number. Its 2030 date would put it at the head of the list if
        // it were accepted, so the checks on the first entry would catch it.
        File.WriteAllBytes(Path.Combine(folder, "chX_2030_01_01T00_00_00.save"), []);
        File.WriteAllBytes(Path.Combine(folder, "ch3_not_a_date.save"), []);

        var all = MenuSavesPanel.listOldSaves(folder, 100);
        var listed = MenuSavesPanel.listOldSaves(folder);

        // Of 27 files the foreign name is dropped, which leaves 25 dated copies and the one with a
        // bad date.
        Assert.Equal(26, all.Count);
        // A date that does not parse becomes DateTime.MinValue, which sorts last in a newest-first
        // list, while the chapter 3 is still read from the name.
        Assert.Equal(new MenuSavesPanel.SaveFile("ch3_not_a_date.save", 3, DateTime.MinValue), all[^1]);
        Assert.Equal(20, listed.Count);
        Assert.Equal(start.AddMinutes(24), listed[0].dateTime);
        Assert.Equal(start.AddMinutes(5), listed[^1].dateTime);
        Assert.Equal(24 % 6, listed[0].chapterIdx);
        Assert.Contains(log.Errors, e => e.Message?.ToString()?.Contains("chX_2030_01_01T00_00_00.save is not a dated copy", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void DateParse_ReadsTheNameExactly()
    {
        Assert.Equal(new DateTime(2023, 12, 31, 23, 59, 59), MenuSavesPanel.parseDate("ch2_2023_12_31T23_59_59.save"));
        // Dashes in place of underscores are enough to make the parse fail, and so is a name that
        // has no date at all.
        Assert.Equal(DateTime.MinValue, MenuSavesPanel.parseDate("ch2_2023-12-31T23_59_59.save"));
        Assert.Equal(DateTime.MinValue, MenuSavesPanel.parseDate("ch2.save"));
    }

    private static MenuController Menu => KstQueries.getMenuController()!;

    /// <summary>
    /// Inactive panels are searched too, as most of the menu is hidden at any moment. Single fails
    /// if the menu holds none or several of the type.
    /// </summary>
    private static T Panel<T>() where T : MenuPanel => Menu.GameObject.GetComponentsInChildren<T>(true).Single();

    /// <summary>
    /// Forty frames give fades and panel changes time to finish before the next press or check.
    /// </summary>
    private static void Settle(ContentGame game) => game.Runtime.StepFrames(40, TestRuntime.Frame);

    // From the HUD: Menu, Settings, Saves.
    private static MenuSavesPanel OpenSaves(ContentGame game)
    {
        Menu.MainUIPanel!.menuBtn!.OnClick.Invoke();
        Settle(game);
        Menu.HomePanel!.settingsBtn!.OnClick.Invoke();
        Settle(game);
        Panel<MenuSettingsPanel>().savesBtn!.OnClick.Invoke();
        Settle(game);
        var saves = Panel<MenuSavesPanel>();
        Assert.Same(saves, Menu.ActivePanel);
        return saves;
    }

    /// <summary>
    /// Pressing load only opens the confirmation. The confirm button starts work that outlasts the
    /// click, so the game is stepped until IsChoosing drops. IsRestartingGame is expected
    /// afterwards for a readable copy and an unreadable one alike.
    /// </summary>
    private static void Confirm(ContentGame game, MenuSavesPanel saves)
    {
        saves.loadBtn!.OnClick.Invoke();
        Settle(game);
        var confirm = Panel<MenuResetSavePanel>();
        Assert.Same(confirm, Menu.ActivePanel);
        confirm.confirmBtn!.OnClick.Invoke();
        Assert.True(confirm.IsChoosing);
        game.Runtime.StepUntilBackground(() => !confirm.IsChoosing);
        Assert.True(MenuResetSavePanel.IsRestartingGame);
    }

    [Fact]
    public void RestoringTheNewestCopy_EntersItsChapter_WithItsState()
    {
        using var game = new ContentGame();
        game.ResumeAt(eChapter.un, eMainPerso.thesee);
        var state = KstSaveManager.getSaveState()!;
        state.saveData.cristalChargesCount = 2;
        state.saveData.isCrystalBtnUnlocked = true;
        // The fixed clock gives the copy a known name, ch1_2030_01_01T12_00_00.save, which the row
        // checks below rely on.
        KstSaveManager.now = () => new DateTime(2030, 1, 1, 12, 0, 0);
        KstSaveManager.manager.save(true);
        // These changes come after the save, so finding 2 charges and thesee later proves that the
        // values came from the copy and not from the live state.
        state.saveData.cristalChargesCount = 5;
        state.saveData.currentPerso = eMainPerso.asterion;

        var saves = OpenSaves(game);
        Assert.Equal("ch1_2030_01_01T12_00_00.save", saves.saveFiles[0].name);
        // In a row the first label shows the chapter and the second the date, cut to minutes.
        Assert.Equal("2030/01/01 12:00", saves.savesContainerRectTr!.Transform.GetChild(0).GameObject.GetComponentsInChildren<TextLabel>(true)[1].Text);
        // The chapter label's provider holds the copy's chapter, which the label shows.
        var newest = saves.savesContainerRectTr.Transform.GetChild(0).GameObject;
        Assert.Equal(1, newest.GetComponentInChildren<KstChapterNumberProvider>(true)!.chapterNumber);
        Assert.Contains("1", newest.GetComponentsInChildren<TextLabel>(true)[0].Text);
        Assert.True(saves.savesContainerRectTr.Transform.GetChild(0).GameObject.GetComponent<Toggle>()!.IsOn);
        // The selected row, and it alone, shows its highlight.
        var rows = Enumerable.Range(0, saves.savesContainerRectTr.Transform.ChildCount).Select(i => saves.savesContainerRectTr.Transform.GetChild(i).GameObject.GetComponent<Toggle>()!).ToList();
        Assert.All(rows, r => Assert.Equal(r.IsOn, r.Graphic is { Enabled: true, Color.A: > 0.2f }));
        if (rows.Count > 1)
        {
            // Selecting the second row must switch the first one off. The first is then selected
            // again, because the selected row decides which copy is restored.
            rows[1].IsOn = true;
            Assert.Equal([false, true], rows.Take(2).Select(r => r.Graphic!.Enabled));
            rows[0].IsOn = true;
        }
        Confirm(game, saves);
        // Restoring loads a chapter, so the checks wait until it is set up and the loading screen
        // has gone.
        game.Runtime.StepUntilBackground(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
        Settle(game);

        var restored = KstSaveManager.getSaveState()!;
        // A successful restore replaces the state object, so the reference taken earlier no longer
        // describes the game.
        Assert.NotSame(state, restored);
        Assert.Equal((2, eMainPerso.thesee), (restored.saveData.cristalChargesCount, restored.saveData.currentPerso));
        Assert.Equal("ch1_the", ChapterController.currentChapter!.GameObject.Scene.Name);
        Assert.Equal(2, Menu.CristalChargesCount);
        Assert.False(Menu.IsMenuVisible);
        Assert.True(Menu.MainUIPanel!.IsVisible);
    }

    [Fact]
    public void ACopyThatDoesNotRead_LeavesTheGameAsItWas_AndSaysSo()
    {
        using var game = new ContentGame();
        using var log = new LogRecorder();
        var chapter = game.ResumeAt(eChapter.un, eMainPerso.thesee);
        var state = KstSaveManager.getSaveState()!;
        var folder = Application.PersistentDataPath + KstSaveManager.SaveBackupsFolder;
        Directory.CreateDirectory(folder);
        // The 2099 date puts this copy first in the list, and its chapter 2 differs from the
        // chapter being played. The name is valid, so only reading the contents can fail.
        File.WriteAllText(Path.Combine(folder, "ch2_2099_01_01T00_00_00.save"), "not a saved game");

        var saves = OpenSaves(game);
        Assert.Equal(2, saves.saveFiles[0].chapterIdx);
        Confirm(game, saves);
        Settle(game);

        // The same state and chapter objects show that nothing was replaced on the way to the
        // failure.
        Assert.Same(state, KstSaveManager.getSaveState());
        Assert.Same(chapter, ChapterController.currentChapter);
        Assert.Same(saves, Menu.ActivePanel);
        Assert.True(saves.messageLabel!.GameObject.ActiveSelf);
        Assert.Equal(Kestrane.Platform.Localization.LocalizedStrings.GetString("ui", "menu.saves.failed"), saves.messageLabel.Text);
        Assert.Contains(log.Errors, e => e.Message?.ToString()?.Contains("cannot be restored; the game goes on as it was", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void WithoutCopies_TheListIsEmpty_AndConfirmingOnlyLogsTheMissingSelection()
    {
        using var game = new ContentGame();
        using var log = new LogRecorder();
        game.ResumeAt(eChapter.un, eMainPerso.thesee);
        var state = KstSaveManager.getSaveState()!;
        var folder = Application.PersistentDataPath + KstSaveManager.SaveBackupsFolder;
        // Copies may already exist, so the folder is removed and the panel has to cope with its
        // absence.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);

        var saves = OpenSaves(game);
        Assert.Empty(saves.saveFiles);
        // The method is called directly, without the buttons, to reach it while no row is
        // selected.
        saves.confirmLoadOldSave();

        Assert.Same(state, KstSaveManager.getSaveState());
        Assert.Contains(log.Errors, e => e.Message?.ToString()?.EndsWith(" curToggle was null, aborting loading old save", StringComparison.Ordinal) == true);
    }
}
