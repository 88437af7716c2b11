using System.Text.RegularExpressions;

namespace Kestrane.Tests.Desktop;

/// <summary>The developer scenes that start the game through a set-up, opened from the command line.</summary>
[Collection(WindowCollection.Name)]
public sealed class DeveloperSetupWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    [Theory]
    // The dialog set-up opens chapter 1 of Thesee itself and launches section 1 of ppo 0 on the point.
    [InlineData("dev-setup-dialog", "Dialog line shown: ch1_the_ppo0_1_0", "GameSetupDialog | [setup] |  Missing chapter, loading the one from GameSetupDialog data")]
    // The map set-up opens chapter 1 of Asterion, whose map then runs its dialogs.
    [InlineData("dev-setup-map", "Section ch1_ast_", "(ch1_ast) Chapter was marked")]
    // The saved-game set-up has the opened chapter set itself up from the saved game, which holds no position yet.
    [InlineData("dev-setup-save", "Section ch1_the_", "(ch1_the) L  No saved pos, falling back on ppo0")]
    public void SetupScene_StartsTheGameAsItsSetupSays(string scene, string report, string logged)
    {
        GameWindow.RequireDisplay();
        using var game = GameWindow.Start("--scene", scene, "--data-dir", Data);
        game.WaitFor(report);
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.Contains(logged, output);
        Assert.DoesNotContain("ERROR", output);
    }

    [Fact]
    public void ResetScene_ClearsTheStoredGame_EveryTimeItOpens()
    {
        GameWindow.RequireDisplay();
        var (firstCode, first) = RunReset();
        var (secondCode, second) = RunReset();

        Assert.True(firstCode == 0 && secondCode == 0, first + second);
        Assert.Contains("GameSetupResetSave | [setup] |  Data cleared!", second);
        // The second run loads the fresh game the first one left after clearing, and clears that one.
        var left = Regex.Matches(first, @"Save created! \(uid: ([^)]+)\)")[^1].Groups[1].Value;
        Assert.Contains($"Save loaded! (v: 1, guid: {left})", second);
        Assert.Contains($"Save cleared (guid: {left})", second);
    }

    // The reset is done before the window opens: each run ends once the scene has set itself up.
    private (int ExitCode, string Output) RunReset()
    {
        using var game = GameWindow.Start("--scene", "dev-setup-reset", "--data-dir", Data);
        game.WaitFor(GameWindow.DeveloperSceneSetUp + "dev-setup-reset");
        game.Close();
        return game.Finish();
    }
}
