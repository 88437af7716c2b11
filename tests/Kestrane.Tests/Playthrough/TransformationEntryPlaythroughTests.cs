using Kestrane.Platform.Sensors;
using Xunit.Abstractions;
using static KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>A character whose transformation a chapter end raised takes the map again by a swap: the entry streams the
/// character's transformation illustration and portrait, then plays the chapter's transformation dialog.</summary>
public sealed class TransformationEntryPlaythroughTests(ITestOutputHelper output)
{
    public static TheoryData<eMainPerso, float> Characters => new()
    {
        { eMainPerso.thesee, SimulatedLightSensor.DayLux },
        { eMainPerso.asterion, SimulatedLightSensor.NightLux },
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void ThePendingTransformation_PlaysItsDialog_ThenTheMapTakesTaps(eMainPerso perso, float lux)
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        var label = KstEnums.chAndMainPersoToLabel(eChapter.trois, perso);
        try
        {
            var other = KstQueries.getOtherMainPerso(perso);
            game.Light.Lux = other == eMainPerso.thesee ? SimulatedLightSensor.DayLux : SimulatedLightSensor.NightLux;
            game.Launch();
            game.PlayUntil(() => GameView.IsTitleInteractive, "the title screen");
            var state = KstSaveManager.getSaveState()!;
            var data = state.saveData;
            data.isTutorialOver = true;
            data.isExistingGameSave = true;
            data.isLightLockBtnUnlocked = true;
            data.currentChapter = eChapter.trois;
            data.currentPerso = other;
            data.isTransfoDialogPending = perso == eMainPerso.thesee ? eMainPersoNone.Thesee : eMainPersoNone.Asterion;
            foreach (var who in new[] { perso, other }) state.addVisitedPassagePoint(who, new KstPassagePoint(eChapter.trois, who, ePassagePointType.ppo, 0));
            KstSaveManager.manager.save(true);
            game.Quit();

            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap(KstEnums.chAndMainPersoToLabel(eChapter.trois, other));
            game.Light.Lux = lux;
            game.PlayUntil(() => game.Record.Lines.Contains(label + "_transfo_1_0") && GameView.IsMapPressable, $"{label}'s transformation dialog, then its map");
            Assert.Equal(eMainPersoNone.None, KstSaveManager.getSaveState()!.saveData.isTransfoDialogPending);
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("lines: " + string.Join(" ", game.Record.Lines));
        }
    }
}
