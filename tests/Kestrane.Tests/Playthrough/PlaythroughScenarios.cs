/*
 * Holds the playthrough table as data: each row joins a name, the point where the run stops, a
 * choice strategy, the steps to play, the errors allowed and, for some rows, a check for after the
 * quit. Get finds a row by name, and its steps then drive the PlaythroughGame handed to them. Some
 * rows spell their steps out here, others take them from classes of their own. Point turns a short
 * label into an object of the chapter open at that moment, so it works only while one is.
 */
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>The playthrough table. Each scenario plays the shipped content as far as it goes and stops at a named point.</summary>
public static class PlaythroughScenarios
{
    public const string NewGame = "new game through chapter 0";
    public const string ContinueChapter1 = "continue chapter 1: every point of ch1_the, night swap, every point of ch1_ast";
    public const string QuitDuringTutorial = "quit during the tutorial and launch again";
    public const string DamagedPreferences = "start with a damaged preferences.json";

    /// <summary>
    /// Built once, when the class is initialized; the rows hold delegates, so no game starts until
    /// a Play is invoked. Each row needs a name of its own, since Single in Get throws on a
    /// duplicate as it does on an unknown name.
    /// </summary>
    public static IReadOnlyList<PlaythroughScenario> All { get; } =
    [
        new(NewGame,
            "ch1_the map after its ppo0, Thesee's first dialog of chapter 1: reached through ch0_the ppo2's calibration line, the "
            + "calibration walked by presses, the hand-over to the night, Asterion's crystal of ch0_ast ppo1 and his last ppo2, "
            + "whose last line opens chapter 1 once the day light is back; the tutorial crystal of ch0_the ppo1 is won on the way",
            ChoiceStrategy.First,
            game =>
            {
                game.Launch();
                Chapter0EndSteps.PlayTheTutorial(game);
            },
            [],
            StoryMechanismsCheck.Tutorial),
        new(ContinueChapter1,
            "ch1_the ppo3 waiting for the moon button moon_btn, after the day swap back at Asterion's ribbon (his crystals "
            + "of ppo1 and his broken crystal of ppo3 won before), Thesee's crystals of ppo1 and ppo3 won, a charge spent on the HUD and the thread followed; the mini moon is not "
            + "unlocked before the first flash. Not reached: ch1_the ppo4, whose chapter end ChapterEndPlaythroughTests plays "
            + "from a prepared saved game",
            ChoiceStrategy.First,
            game =>
            {
                // The save must exist before the launch, or the title would have nothing to
                // resume.
                game.SaveChapter1ThenQuit();
                game.Launch();
                game.PressTitle(resume: true);
                game.PlayUntilMap("ch1_the");
                game.RequireStartupCalibrationFirst();
                Chapter1Steps.TheseeBeforeTheNight(game);
                // Raised for Asterion before the swap to him; the result is kept because
                // ExpectShown needs it once the swap is done.
                var raised = TransformationRaise.Raise(eMainPerso.asterion);
                game.SwapByLight(Kestrane.Platform.Sensors.SimulatedLightSensor.NightLux, eMainPerso.asterion);
                TransformationRaise.ExpectShown(game, raised);
                Chapter1Steps.AsterionUntilTheDay(game);
                Chapter1Steps.TheTownCrystal(game);
            },
            [],
            game =>
            {
                // The walks meet the authored trigger trees; Asterion's distance tree is left to the content test.
                SurpriseTreesCheck.Met(game, "ch1_the", "timer_dialog", "away_dialog", "luck_dialog");
                SurpriseTreesCheck.Met(game, "ch1_ast", "timer_dialog", "luck_dialog");
                SurpriseTreesCheck.FlashMet(game);
            }),
        new(WholeGamePlaythrough.Name, WholeGamePlaythrough.StopsAt, ChoiceStrategy.First, WholeGamePlaythrough.Play, [], StoryMechanismsCheck.WholeGame),
        new(ConsequencePlaythrough.Name, ConsequencePlaythrough.StopsAt, ChoiceStrategy.First, ConsequencePlaythrough.Play, []),
        new(DialogPathsPlaythrough.NoneName, DialogPathsPlaythrough.NoneStopsAt, ChoiceStrategy.First, DialogPathsPlaythrough.PlayNone, []),
        new(DialogPathsPlaythrough.BadName, DialogPathsPlaythrough.BadStopsAt, ChoiceStrategy.First, DialogPathsPlaythrough.PlayBad, []),
        new(DialogPathsPlaythrough.BadDrawnName, DialogPathsPlaythrough.BadDrawnStopsAt, ChoiceStrategy.First, DialogPathsPlaythrough.PlayBadDrawn, []),
        new(DialogPathsPlaythrough.BadResumedName, DialogPathsPlaythrough.BadResumedStopsAt, ChoiceStrategy.First, DialogPathsPlaythrough.PlayBadResumed, []),
        new(DialogPathsPlaythrough.QuitName, DialogPathsPlaythrough.QuitStopsAt, ChoiceStrategy.First, DialogPathsPlaythrough.PlayQuit, []),
        new(QuitDuringTutorial,
            "ch0_the ppo0 played again from its start after the relaunch, down to the river (whose state waits for the new game), up to the map",
            ChoiceStrategy.Last,
            game =>
            {
                game.Launch();
                game.PressTitle(resume: false);
                game.PlayUntil(() => game.Record.Lines.Contains("ch0_the_ppo0_1_2"), "the tutorial's third line");
                game.Quit();
                // The record runs on over both launches, so this count marks where the second
                // begins. With lines _0, _1 and _2 shown before the quit it is 3, and Skip(3)
                // leaves out the old first line, which would otherwise meet the condition at once.
                var linesBefore = game.Record.Lines.Count;
                game.Launch();
                game.PressTitle(resume: false);
                game.PlayUntil(() => game.Record.Lines.Skip(linesBefore).Contains("ch0_the_ppo0_1_0"), "the tutorial's first line again");
                game.PlayUntilMap("ch0_the", "ch0_the_ppo0");
            },
            [],
            StoryMechanismsCheck.NewGameState),
        new(DamagedPreferences,
            "ch0_the map after ppo0 and a trip through the menu, the damaged file kept aside and the preferences written again",
            ChoiceStrategy.Random(7),
            game =>
            {
                // The game has not been launched yet, so the folder may be missing and
                // WriteAllText would fail. The damaged file has to be in place before Launch for
                // the start to meet it.
                Directory.CreateDirectory(Path.GetDirectoryName(game.PreferencesFile)!);
                File.WriteAllText(game.PreferencesFile, DamagedPreferencesText);
                game.Launch();
                game.PressTitle(resume: false);
                game.PlayUntilMap("ch0_the", "ch0_the_ppo0");
                game.OpenAndCloseMenu();
            },
            [],
            game =>
            {
                var kept = game.PreferencesFile + ".broken";
                // Existence is tested first so that a missing copy gives this failure and not an
                // exception from reading it; the text must match exactly.
                if (!File.Exists(kept) || File.ReadAllText(kept) != DamagedPreferencesText)
                    throw new PlaythroughFailure($"the damaged preferences were not kept aside as {kept}");
                try
                {
                    // Well-formed JSON is enough, whatever settings it holds. The damaged text
                    // left in place would fail here, as would a missing file.
                    System.Text.Json.JsonDocument.Parse(File.ReadAllText(game.PreferencesFile)).Dispose();
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or FileNotFoundException)
                {
                    throw new PlaythroughFailure($"the preferences were not written again: {e.Message}");
                }
            }),
    ];

    /// <summary>
    /// Cut off after the second key's colon, with no value and no closing brace, so it does not
    /// parse as JSON. The row writes it before the launch and compares the kept copy with it after
    /// the quit.
    /// </summary>
    private const string DamagedPreferencesText = "{\"ppref_lang\": 1, \"ppref_fps\":";

    public static PlaythroughScenario Get(string name) => All.Single(s => s.Name == name);

    /// <summary>
    /// A missing chapter and a missing point both end in a PlaythroughFailure; without a chapter
    /// the message has nothing before "has no".
    /// </summary>
    private static MapPassagePoint PassagePoint(ePassagePointType type, int index)
        => ChapterController.currentChapter?.getPassagePoint(type, index)
           ?? throw new PlaythroughFailure($"{ChapterController.currentChapter?.Uid} has no {type}{index}");

    /// <summary>A point of the open chapter by its short label ("ppf2", "pr3").</summary>
    public static MapProximityObject Point(string label)
    {
        var cc = ChapterController.currentChapter ?? throw new PlaythroughFailure($"no chapter is open to find {label} in");
        // Matched by whole name, not by number; ppo and ppf labels begin with "pp", so they do not
        // fall in here.
        if (label.StartsWith("pr", StringComparison.Ordinal))
            return cc.prs.FirstOrDefault(p => p.Name == label) ?? throw new PlaythroughFailure($"{cc.Uid} has no {label}");
        var type = label.StartsWith("ppo", StringComparison.Ordinal) ? ePassagePointType.ppo : ePassagePointType.ppf;
        // The number begins after three letters: "ppf2" gives 2 and "ppo12" gives 12. Other text
        // there makes int.Parse throw a FormatException, not a PlaythroughFailure.
        return PassagePoint(type, int.Parse(label.AsSpan(3), System.Globalization.CultureInfo.InvariantCulture));
    }
}
