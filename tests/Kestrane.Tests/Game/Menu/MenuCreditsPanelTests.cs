/*
 * Opens the credits from the home menu of a resumed chapter 1 game, using the same buttons a
 * player would. It checks that the panel becomes the active one, shows the display version and has
 * its texts filled in, without errors in the log.
 */
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The credits entry of the shipped home menu.</summary>
public sealed class MenuCreditsPanelTests : IDisposable
{
    private readonly ContentGame _game = new();
    private readonly LogRecorder _log = new();

    public MenuCreditsPanelTests() => _game.ResumeAt(eChapter.un, eMainPerso.thesee);

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Steps 40 frames after the click so that the panel change is over before anything is
    /// asserted.
    /// </summary>
    private void Open(Button? button)
    {
        button!.OnClick.Invoke();
        _game.Runtime.StepFrames(40, TestRuntime.Frame);
    }

    [Fact]
    public void CreditsEntry_OpensTheCreditsPanel_WithTheTextsAndTheDisplayVersion()
    {
        var menu = KstQueries.getMenuController()!;
        Open(menu.MainUIPanel!.menuBtn);
        var home = menu.HomePanel!;
        Assert.True(home.creditsBtn!.GameObject.ActiveInHierarchy);

        Open(home.creditsBtn);

        var credits = Assert.IsType<MenuCreditsPanel>(home.creditsPanel);
        Assert.Same(credits, menu.ActivePanel);
        Assert.True(credits.GameObject.ActiveInHierarchy);
        Assert.Equal(VersionManager.getDisplayVersion(), credits.versionTMP!.Text);
        var lines = credits.GameObject.GetComponentsInChildren<KstCreditsText>(true)
            .Select(t => t.GetComponent<TextLabel>()!.Text).ToArray();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(lines);
        // A text that still begins with "credits." would be a localisation key shown in place of
        // its translation.
        Assert.All(lines, text => Assert.False(text.StartsWith("credits.")));
        Assert.Empty(_log.Errors);
    }
}
