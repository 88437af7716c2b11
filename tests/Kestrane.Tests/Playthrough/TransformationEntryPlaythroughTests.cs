/*
 * Saves a chapter 3 game held by one character with a transformation pending, relaunches it, and
 * changes the simulated light so that the other character takes the map. Both tests follow the
 * same order: write the save, resume it to the first character's map, set the light, then play
 * until the transformation's first line has been recorded and the map can be pressed again. The
 * theory covers both characters and both kinds of dialog, while the fact repeats one case over a
 * content copy whose illustration cannot be read.
 */
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Sensors;
using Kestrane.Tests.Support;
using Xunit.Abstractions;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>A character takes the map by a swap after a chapter end raised a transformation: its own (the entry streams
/// the character's transformation illustration and portrait, then plays the chapter's transformation dialog) or the
/// other's, met while playing (the reverse dialog).</summary>
public sealed class TransformationEntryPlaythroughTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each row pairs the entering character with the light that gives him the map, day for thesee
    /// and night for asterion; the last value picks the reverse dialog.
    /// </summary>
    public static TheoryData<eMainPerso, float, bool> Characters => new()
    {
        { eMainPerso.thesee, SimulatedLightSensor.DayLux, false },
        { eMainPerso.asterion, SimulatedLightSensor.NightLux, false },
        { eMainPerso.thesee, SimulatedLightSensor.DayLux, true },
        { eMainPerso.asterion, SimulatedLightSensor.NightLux, true },
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void ThePendingTransformation_PlaysItsDialog_ThenTheMapTakesTaps(eMainPerso perso, float lux, bool reverse)
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        var label = KstEnums.chAndMainPersoToLabel(eChapter.trois, perso);
        try
        {
            var other = KstQueries.getOtherMainPerso(perso);
            // The game is saved under the other character, so the entry under test can only come
            // from the light swap after the resume.
            game.SaveChapterThenQuit(eChapter.trois, other, state =>
            {
                var pending = perso == eMainPerso.thesee ? eMainPersoNone.Thesee : eMainPersoNone.Asterion;
                if (reverse) state.saveData.isTransfoReverseDialogPending = pending;
                else state.saveData.isTransfoDialogPending = pending;
                state.addVisitedPassagePoint(perso, new KstPassagePoint(eChapter.trois, perso, ePassagePointType.ppo, 0));
            });

            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap(KstEnums.chAndMainPersoToLabel(eChapter.trois, other));
            game.Light.Lux = lux;
            // For thesee the label is ch3_the, which gives ch3_the_transfo_1_0, or
            // ch3_the_transfo_reverse_1_0 when reverse is true.
            var first = label + (reverse ? "_transfo_reverse_1_0" : "_transfo_1_0");
            // Both conditions are needed: the map was already pressable under the other character
            // before the swap, and the line alone would end the wait while its dialog may still be
            // on screen.
            game.PlayUntil(() => game.Record.Lines.Contains(first) && GameView.IsMapPressable, $"{first}, then the map of {label}");
            // Playing the dialog must clear its pending flag; comparing the pair also catches an
            // entry that sets the flag of the other kind.
            var saved = KstSaveManager.getSaveState()!.saveData;
            Assert.Equal((eMainPersoNone.None, eMainPersoNone.None), (saved.isTransfoDialogPending, saved.isTransfoReverseDialogPending));
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("lines: " + string.Join(" ", game.Record.Lines));
        }
    }

    [Fact]
    public void ThePendingTransformation_WithItsIllustrationDamaged_PlaysWithoutIt_ThenTheMapTakesTaps()
    {
        using var copy = new ContentCopy();
        // The illustration is overwritten in the copy before the game is created on that folder,
        // so the repository's own content stays intact.
        copy.Write("textures/media/transfo-the-1.png", Damage.Garbage(3000, 5));
        using var game = new PlaythroughGame(ChoiceStrategy.First, ["transfo-the-1"]) { ContentFolder = copy.Folder };
        try
        {
            game.SaveChapterThenQuit(eChapter.trois, eMainPerso.asterion, state =>
            {
                state.saveData.isTransfoDialogPending = eMainPersoNone.Thesee;
                state.addVisitedPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.trois, eMainPerso.thesee, ePassagePointType.ppo, 0));
            });

            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch3_ast");
            game.Light.Lux = SimulatedLightSensor.DayLux;
            game.PlayUntil(() => game.Record.Lines.Contains("ch3_the_transfo_1_0") && GameView.IsMapPressable, "ch3_the_transfo_1_0, then the map of ch3_the");
            // Without this check the test would also pass if the damaged picture were never asked
            // for.
            Assert.Contains(game.AllowedErrors, e => e.Contains("The transformation plays without \"transfo-the-1\"", StringComparison.Ordinal));
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("allowed errors: " + string.Join("\n", game.AllowedErrors));
        }
    }
}
