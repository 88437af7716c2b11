using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Sensors;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

/// <summary>Opens a shipped chapter map over content/ for a character, under that character's light, with the log
/// recorded; disposes both after each test.</summary>
public abstract class ChapterContentTestBase : IDisposable
{
    protected readonly LogRecorder Log = new();
    protected ContentGame? Game;

    public static TheoryData<string> AllChapters => new(Enumerable.Range(0, 6).SelectMany(i => new[] { $"ch{i}_the", $"ch{i}_ast" }));

    public void Dispose()
    {
        Game?.Dispose();
        Log.Dispose();
        GC.SuppressFinalize(this);
    }

    // Resumes the chapter of a label such as "ch3_ast" for its character.
    protected ChapterController Open(string label)
    {
        var perso = label.EndsWith("ast", StringComparison.Ordinal) ? eMainPerso.asterion : eMainPerso.thesee;
        Game = new ContentGame(perso == eMainPerso.asterion ? SimulatedLightSensor.NightLux : SimulatedLightSensor.DayLux);
        return Game.ResumeAt((eChapter)(label[2] - '0'), perso);
    }
}
