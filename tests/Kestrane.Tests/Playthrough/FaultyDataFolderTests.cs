using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Files;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// The shipped game over a data folder that takes no write, full or read-only, holding a chapter 1 save and a German
/// interface: the title shows its texts, Resume and its Continue enter the map, a light swap plays, the HUD answers, the
/// failed save is said once on screen in German, and the save on the disk is the one the folder held.
/// </summary>
public sealed class FaultyDataFolderTests : IDisposable
{
    // "settings read-only": only the settings folder (config/) takes no write, the saved game's folder does.
    public static TheoryData<string> Folders() => new() { "full", "read-only", "settings read-only" };

    private static readonly string[] Allowed = ["could not be written", "PREFS:", "Couldn't find save to make a backup"];

    [Theory]
    [MemberData(nameof(Folders))]
    public void AFolderThatTakesNoWrite_KeepsTheGamePlayable_AndSaysSoOnce(string folder)
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First, Allowed);
        game.SaveChapterThenQuit(eChapter.un, eMainPerso.thesee, _ => Preferences.SetInt(KstSavePrefs.ppref_lang, (int)KstSavePrefs.eLang.german));
        var before = File.ReadAllBytes(game.SaveFile);
        var root = game.DataFolder;
        var failing = folder == "settings read-only" ? Path.Combine(root, "config") : root;
        AtomicFile.Fault = path => !path.StartsWith(failing, StringComparison.Ordinal) ? null
            : folder == "full" ? new IOException("No space left on device") : new UnauthorizedAccessException($"Access to the path '{path}' is denied.");

        game.Launch();
        game.PlayUntil(() => GameView.IsTitleInteractive, "the title screen", 60f);
        Assert.Equal("de", LocalizedStrings.SelectedLocale);
        var raw = GameObject.FindObjectsOfType<UiLocalizator>()
            .Where(l => l.GameObject.ActiveInHierarchy && l.txt is { } t && t.Text == l.id && l.id.Length > 0).Select(l => l.id).ToList();
        Assert.True(raw.Count == 0, "labels show their ids: " + string.Join(", ", raw));
        var notice = GameObject.FindObjectOfType<KstSaveFailureNotice>()!;
        game.PlayUntil(() => notice.IsShown, "the notice of the failed save", 10f);
        Assert.Equal(LocalizedStrings.GetString("ui", KstSaveFailureNotice.TextKey), notice.label!.Text);
        Assert.Contains("gespeichert", notice.label.Text, StringComparison.Ordinal);

        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");
        game.SwapByLight(SimulatedLightSensor.NightLux, eMainPerso.asterion);
        game.OpenAndCloseMenu();
        game.Quit();

        Assert.Equal(1, KstSaveFailureNotice.ShownCount);
        if (folder != "settings read-only") Assert.Equal(before, File.ReadAllBytes(game.SaveFile));
    }

    public void Dispose() => AtomicFile.Fault = null;
}
