using Kestrane.Game.State;

namespace Kestrane.Startup;

/// <summary>A saved game of a player past the tutorial, in chapter 1 with Thesee, written into a data folder as the game keeps it.</summary>
internal static class SavedGame
{
    public static void WriteInto(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var state = new KstSaveState();
        state.initSaveState();
        state.saveData.isTutorialOver = true;
        state.saveData.isExistingGameSave = true;
        state.saveData.currentChapter = eChapter.un;
        state.saveData.currentPerso = eMainPerso.thesee;
        using var stream = File.Create(Path.Combine(dataDir, KstSaveManager.SaveName));
        KstSaveFormat.createSerializer().Serialize(stream, state);
    }
}
