/*
 * Boots the game on the repository's content and checks that a press makes the pitch animation
 * jump to its end only once the panel is visible. The constructor installs the asset source before
 * the game boots, and Dispose clears it again together with the log recorder and the temporary
 * data folder. The test steps frames until the preload scene is loaded, presses too early, waits
 * for the panel, presses again and runs on to the home menu.
 */
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.App;
using Kestrane.Platform;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The pitch of the shipped preload sequence, at the very first launch (when a press cannot skip the intro).</summary>
public sealed class PreloadPitchPanelTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();

    public PreloadPitchPanelTests() => Assets.Use(Kestrane.Desktop.DesktopAssets.Create(RepositoryContent.Folder));

    public void Dispose()
    {
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Normalised time counts one full pass of the animation as 1, so 1 or more means that the
    /// pitch has reached its end.
    /// </summary>
    private static float Progress(PreloadPitchPanel pitch) => pitch.animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime;

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the button down in one
    /// frame and up in the next.
    /// </summary>
    private static void Press(Runtime rt, InputFeeder input)
    {
        input.Press(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        rt.RunFrame(TestRuntime.Frame);
        input.Release();
        rt.RunFrame(TestRuntime.Frame);
    }

    [Fact]
    public void APressWhileThePitchShows_JumpsToItsEnd_BeforeItShowsItDoesNothing()
    {
        using var rt = ContentGame.Boot(_data.Path);
        using var input = new InputFeeder(rt);
        rt.StepUntilBackground(() => PreloadController.isPreloadSceneLoaded);
        var pitch = GameObject.FindObjectOfType<PreloadPitchPanel>()!;
        // Not shown yet: a press leaves the pitch running.
        Assert.False(pitch.IsVisible);
        Press(rt, input);
        Assert.InRange(Progress(pitch), 0f, 0.5f);
        rt.StepUntilBackground(() => pitch.IsVisible);
        rt.StepFrames(10, TestRuntime.Frame);
        Assert.InRange(Progress(pitch), 0f, 0.9f);
        var lastLine = pitch.Transform.Find("pitch-line-3")!.GetComponent<TextLabel>()!;
        // Still transparent here, which shows that the full opacity checked later comes from the
        // jump and not from the ten frames already played.
        Assert.True(lastLine.Color.A < 0.01f);

        Press(rt, input);
        Assert.True(Progress(pitch) >= 1f);
        Assert.True(lastLine.Color.A > 0.99f);
        Assert.Equal("Two heirs of one labyrinth.", pitch.Transform.Find("pitch-line-1")!.GetComponent<TextLabel>()!.Text);
        // The first launch's intro plays on to the title.
        Assert.False(GameObject.FindObjectOfType<PreloadController>()!.isTimelineOver);
        rt.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true });
        Assert.Empty(_log.Errors);
    }
}
