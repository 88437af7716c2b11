/*
 * Drives one long route through the menus of a running game, where each step depends on the state
 * left by the one before. Two places are visited first, so that the exploration list and the save
 * hold something that the later restore must take away. Panels are fetched by type from the menu's
 * hierarchy, opened by button taps, and waited for until they accept input. Failed expectations
 * throw a PlaythroughFailure, and the finally block prints the record and the presses either way.
 */
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Ui;
using Xunit.Abstractions;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// From a chapter-1 game: places explored raise the exploration progress as the player walks, the chapters screen shows
/// chapter 0 finished and turns its card over, then the saves panel,
/// reached by pointer presses from the HUD, takes the game back to its oldest dated copy through the confirmation, and
/// the chapter is entered again from that copy.
/// </summary>
public sealed class SavesPlaythroughTests(ITestOutputHelper output)
{
    /// <summary>
    /// Longest wait for a panel, in the game's simulated seconds rather than wall-clock time.
    /// </summary>
    private const float PanelSeconds = 5f;

    [Fact]
    public void PlacesRaiseTheExplorationProgress_ThenTheSavesPanelRestoresTheOldestChapter1Copy()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            game.SaveChapter1ThenQuit();
            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch1_the");

            // The baseline is taken before the walk because the check below wants a rise of
            // exactly 2: it fails if either place was already counted, or if another place is
            // counted during the walk.
            var before = KstAchievements.CurrExploredPp.Count;
            var chapter = ChapterController.currentChapter!;
            game.VisitOnce(chapter.getPassagePoint(PpType.ppf, 1)!);
            game.VisitOnce(chapter.getPassagePoint(PpType.ppf, 2)!);
            Require(KstAchievements.CurrExploredPp.Contains("ch1_the_ppf1") && KstAchievements.CurrExploredPp.Contains("ch1_the_ppf2"),
                "both places are explored");
            Require(KstAchievements.CurrExploredPp.Count == before + 2, $"the explored count rises by 2 (from {before} to {KstAchievements.CurrExploredPp.Count})");
            var stored = Preferences.GetString(KstAchievements.PpPref).Split(';');
            // The preference is a semicolon-separated list of positions in AllPp, not of names.
            // Splitting before comparing matches whole entries, so position 1 is not mistaken for
            // part of 12.
            Require(stored.Contains(Array.IndexOf(KstAchievements.AllPp, "ch1_the_ppf1").ToString(System.Globalization.CultureInfo.InvariantCulture)),
                "ch1_the_ppf1 is stored in the exploration preference");
            Require(KstSaveManager.getSaveState()!.getVisitedPps(eChapter.un, eMainPerso.thesee).Length >= 2, "the visits are saved");

            var menu = GameView.Menu!;
            game.PlayUntil(() => GameView.IsMapPressable, "the map, to open the menu");
            WaitShown(game, menu.MainUIPanel!, "the HUD");
            game.Hand.TapButton(menu.MainUIPanel!.menuBtn!.GameObject, "the HUD's Menu button");
            WaitShown(game, menu.HomePanel!, "the home menu");
            // The chapters screen first: chapter 0 behind, chapter 1 in play, the others ahead.
            var progression = Panel<MenuProgressionPanel>(menu);
            Open(game, menu.HomePanel!.progressionBtn, progression, "Progression");
            var chapters = Panel<MenuChaptersPanel>(menu);
            Open(game, progression.chaptersBtn, chapters, "Chapters");
            // SequenceEqual also fixes the number of cards at six. Chapter 1's card counts as
            // locked here although that chapter is in play, which is why its current face is
            // checked separately.
            Require(chapters.chapterCards.Select(c => c.isLocked).SequenceEqual([false, true, true, true, true, true]), "only chapter 0's card is open");
            Require(chapters.chapterCards[1].currentCardCanvasGroup!.Alpha == 1f, "chapter 1's card shows its current face");
            game.Hand.TapButton(chapters.chapterCards[0].button!.GameObject, "chapter 0's card");
            // Both flags are needed: the card must be on its other side and its turn must be over
            // before the back button is pressed.
            game.PlayUntil(() => chapters.chapterCards[0].isFlipped && !chapters.chapterCards[0].isDuringFlipAnim, "chapter 0's card turned over", 5f);
            Back(game, menu, progression);
            Back(game, menu, menu.HomePanel!);
            var settings = Panel<MenuSettingsPanel>(menu);
            Open(game, menu.HomePanel!.settingsBtn, settings, "Settings");
            var saves = Panel<MenuSavesPanel>(menu);
            Open(game, settings.savesBtn, saves, "Saves");
            Require(saves.saveFiles.Count >= 1, "the dated copies are listed");
            // The oldest copy of chapter 1 (older ones are of the tutorial), taken before the walk.
            var pick = saves.saveFiles.FindLastIndex(f => f.chapterIdx == 1);
            Require(pick >= 0, "a copy of chapter 1 is listed");
            // The index found in saveFiles is reused as a child index, so the container's toggles
            // must stand in the same order as the list. The check after the tap confirms it by
            // comparing the selected name with the picked file's name.
            var oldest = saves.savesContainerRectTr!.Transform.GetChild(pick).GameObject.GetComponent<Toggle>()!;
            game.Hand.TapToggle(oldest, "the oldest copy of chapter 1");
            Require(oldest.IsOn && saves.selectedSaveName() == saves.saveFiles[pick].name, "the oldest copy of chapter 1 is selected");
            var confirm = Panel<MenuResetSavePanel>(menu);
            Open(game, saves.loadBtn, confirm, "Go back to this save");
            game.Hand.TapButton(confirm.confirmBtn!.GameObject, "Yes, go back");
            // The map of ch1_the was already open before the restore, so the restart is awaited
            // first; otherwise the next wait could be met by the old map.
            game.PlayUntil(() => MenuResetSavePanel.IsRestartingGame, "the chosen answer's animation", 10f);
            game.PlayUntilMap("ch1_the");

            var restored = KstSaveManager.getSaveState()!;
            // All is also true for an empty list, so a restored game with no visits in chapter 1
            // passes as well.
            Require(restored.getVisitedPps(eChapter.un, eMainPerso.thesee).All(p => p.pp.type == PpType.ppo && p.pp.index == 0),
                "the restored game has visited nothing of chapter 1 but its entry point");
            Require(!KstAchievements.CurrExploredPp.Contains("ch1_the_ppf1"), "the explored list is rebuilt from the restored game");
            Require(!menu.IsMenuVisible && menu.MainUIPanel!.IsVisible, "the menu is closed and the HUD shown");
            game.Quit();
            // The walk before the restore is gone from the saved game, as the player asked.
            Require(File.Exists(game.SaveFile), "the restored game is on disk after quitting");
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
        }
    }

    /// <summary>
    /// Passing true includes inactive objects, so a panel can be fetched before it is first opened.
    /// Single throws unless exactly one panel of the type exists under the menu.
    /// </summary>
    private static T Panel<T>(MenuController menu) where T : MenuPanel => menu.GameObject.GetComponentsInChildren<T>(true).Single();

    private static void Open(PlaythroughGame game, Button? button, MenuPanel panel, string what)
    {
        game.Hand.TapButton(button?.GameObject, what);
        WaitShown(game, panel, what);
    }

    /// <summary>
    /// The caller names the panel it expects to return to, and the wait fails if the back button
    /// leads elsewhere.
    /// </summary>
    private static void Back(PlaythroughGame game, MenuController menu, MenuPanel to)
    {
        game.Hand.TapButton(menu.backButton!.GameObject, "the menu's back button");
        WaitShown(game, to, PlayerHand.Path(to.GameObject));
    }

    private static void WaitShown(PlaythroughGame game, MenuPanel panel, string what)
    {
        // Visible alone is not enough: the canvas group must also be interactable and fully
        // opaque, so a panel still fading in keeps the loop stepping. A panel that is already
        // shown skips the loop.
        var start = game.Now;
        while (!(panel.IsVisible && panel.canvasGroup is { Interactable: true, Alpha: >= 1f }))
        {
            if (game.Now - start > PanelSeconds) throw new PlaythroughFailure($"{what}: the panel is not shown within {PanelSeconds} s");
            game.Step();
        }
        // Two more frames run after the condition holds, before the caller presses anything on the
        // panel.
        game.Step(2);
    }

    /// <summary>
    /// The text states what should be true, since it is reported after "expected: ".
    /// </summary>
    private static void Require(bool holds, string what)
    {
        if (!holds) throw new PlaythroughFailure("expected: " + what);
    }
}
