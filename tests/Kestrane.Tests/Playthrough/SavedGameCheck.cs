using Kestrane.Game.State;

namespace Kestrane.Tests.Playthrough;

/// <summary>Reads the saved game back from disk, apart from the running game, and compares it with what the run recorded.</summary>
public static class SavedGameCheck
{
    public static KstSaveState Read(string path)
    {
        if (!File.Exists(path)) throw new PlaythroughFailure($"there is no saved game at {path}");
        using var stream = File.OpenRead(path);
        return KstSaveFormat.createSerializer().Deserialize<KstSaveState>(stream);
    }

    /// <summary>Fails, naming what differs, unless the file holds every recorded visit and choice and the last chapter and character.
    /// The visit of <paramref name="unwritten"/>, when named, may be missing: the game marks a dialog's point visited
    /// as the dialog ends and writes the file at the next point entered or at quit.</summary>
    public static void Holds(string path, PlaythroughRecord record, string? unwritten = null)
    {
        var state = Read(path);
        var persos = new[] { state.getSavePerso(eMainPerso.thesee), state.getSavePerso(eMainPerso.asterion) };
        var visited = persos.SelectMany(p => p.pps).Where(p => p.status == KstSaveState.ePassagePointStatus.visited).Select(p => p.pp.getLabel())
            .Concat(persos.SelectMany(p => p.prs).Where(p => p.isVisited).Select(p => p.pr.getLabel())).ToHashSet();
        var chosen = persos.SelectMany(p => p.dialChoices).Select(c => c.getLabel()).ToHashSet();
        var problems = new List<string>();
        foreach (var visit in record.Visits.Distinct())
            if (!visited.Contains(visit) && visit != unwritten) problems.Add($"the visit of {visit} is missing");
        foreach (var choice in record.Choices.Distinct())
            if (!chosen.Contains(choice)) problems.Add($"the choice {choice} is missing");
        if (record.Scenes.LastOrDefault() is { } scene)
        {
            var saved = "ch" + KstEnums.chToChIdxStr(state.saveData.currentChapter) + "_" + KstEnums.mainPersoToShortLabel(state.saveData.currentPerso);
            if (saved != scene) problems.Add($"the saved chapter is {saved}, the run ended in {scene}");
        }
        if (state.isVolatile) problems.Add("the file is marked volatile");
        if (problems.Count > 0)
            throw new PlaythroughFailure($"the saved game read from {path}: {string.Join("; ", problems)}. It holds visits [{string.Join(", ", visited)}], choices [{string.Join(", ", chosen)}]; the run recorded {record.Describe()}");
    }
}
