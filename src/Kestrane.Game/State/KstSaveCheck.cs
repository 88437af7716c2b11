using System.Globalization;
using Kestrane.Game.Dialog;

namespace Kestrane.Game.State;

/// <summary>
/// The members of a read saved game that name places and levels: the current chapter and character, the transformation
/// levels, the pending transformation dialogs, the ending, and the chapter and character of every saved point. A game
/// whose value lies outside what the game plays cannot be entered; its file is treated as unreadable.
/// </summary>
public static class KstSaveCheck
{
    public const eChapter LastChapter = eChapter.cinq;

    /// <summary>What is wrong with <paramref name="state"/>, or null when every checked member is in range.</summary>
    public static string? findFault(KstSaveState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var data = state.saveData;
        if (data is null) return "it has no game data";
        if (!isPlayedChapter(data.currentChapter)) return fault("chapter", (int)data.currentChapter);
        if (!isPlayedPerso(data.currentPerso)) return fault("character", (int)data.currentPerso);
        if (!isTransfoLevel(data.currentTheseeTransfo)) return fault("transformation level of Thesee", data.currentTheseeTransfo);
        if (!isTransfoLevel(data.currentAsterionTransfo)) return fault("transformation level of Asterion", data.currentAsterionTransfo);
        if (!Enum.IsDefined(data.isTransfoDialogPending)) return fault("pending transformation", (int)data.isTransfoDialogPending);
        if (!Enum.IsDefined(data.isTransfoReverseDialogPending)) return fault("pending reverse transformation", (int)data.isTransfoReverseDialogPending);
        if (!Enum.IsDefined(data.currentGameEnd)) return fault("ending", (int)data.currentGameEnd);
        foreach (var ending in data.achievementEndings ?? [])
            if (!Enum.IsDefined(ending)) return fault("ending reached", (int)ending);
        if (state.savePersos is null) return "it has no character records";
        foreach (var perso in (eMainPerso[])[eMainPerso.thesee, eMainPerso.asterion])
        {
            if (!state.savePersos.TryGetValue(perso, out var record) || record is null) return "it has no record of " + perso;
            if (record.perso != perso) return fault("character of the record of " + perso, (int)record.perso);
            if (record.currentPp is { } current && findPointFault(current.chapter, current.perso) is { } currentFault) return "its current point " + currentFault;
            foreach (var pp in record.pps ?? [])
                if (pp?.pp is { } point && findPointFault(point.chapter, point.perso) is { } ppFault) return "a saved point " + ppFault;
            foreach (var pr in record.prs ?? [])
                if (pr?.pr is { } point && findPointFault(point.chapter, point.perso) is { } prFault) return "a saved reaction point " + prFault;
        }
        foreach (var key in state.savePersos.Keys)
            if (!isPlayedPerso(key)) return fault("character record", (int)key);
        return null;
    }

    public static bool isPlayedChapter(eChapter chapter) => chapter is >= eChapter.zero and <= LastChapter;

    public static bool isPlayedPerso(eMainPerso perso) => perso is eMainPerso.thesee or eMainPerso.asterion;

    public static bool isTransfoLevel(int level) => level is >= 0 and <= DialogController.MaxTransfoLevel;

    private static string? findPointFault(eChapter chapter, eMainPerso perso)
        => !isPlayedChapter(chapter) ? "names chapter " + ((int)chapter).ToString(CultureInfo.InvariantCulture)
            : !isPlayedPerso(perso) ? "names character " + ((int)perso).ToString(CultureInfo.InvariantCulture)
            : null;

    private static string fault(string member, int value)
        => string.Format(CultureInfo.InvariantCulture, "its {0} is {1}, outside what the game plays", member, value);
}
