/*
 * Runs the demo scene with the engine booted and checks its self-running widgets, its localized
 * texts and their answer to a click and to the T key. The constructor starts one runtime per test,
 * with its data in a temporary folder. Each test first waits in real time for the engine or the
 * string tables, then advances the game in fixed steps, so what it measures does not depend on the
 * machine's speed. Input is fed between steps and takes effect in the next one.
 */
using Kestrane.Desktop;
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Input;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

/// <summary>The demo scene's showcase canvas: a fading image, a progress bar and a localized label.</summary>
public sealed class DemoShowcaseTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so steps add up without rounding: 40 of them are 5
    /// s, 60 are 7.5 s.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly TempFolder _data = new();
    private readonly Runtime _rt;

    public DemoShowcaseTests()
    {
        // The panel test works out its click from Screen.Height, so a size left by another test
        // must not carry over.
        Screen.Reset();
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        _rt = Runtime.Start(new RuntimeOptions
        {
            FirstScene = "demo",
            BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder),
            Paths = AppPaths.Under(_data.Path),
            ContentRoot = RepositoryContent.Folder,
            HookAssemblies = DesktopScenes.ComponentAssemblies,
        });
    }

    public void Dispose()
    {
        // The runtime goes first, as it runs on the catalogue and the data folder released after
        // it.
        _rt.Dispose();
        Assets.Use(null);
        _data.Dispose();
    }

    [Fact]
    public void FadingImage_FadesDownAndUpAgain_EachFadeStartedByTheLastOnesEnd()
    {
        var fading = GameObject.Find("Showcase/Fading image")!.GetComponent<DemoFadingImage>()!;
        var image = fading.GetComponent<Image>()!;
        // The engine goes live once the boot has read the string tables on the thread pool: give it real time.
        _rt.StepUntilBackground(() => fading.isReady());
        Assert.NotNull(image.Sprite);
        var lowest = 1f;
        // The condition also samples: each time it is evaluated it keeps the smallest alpha seen,
        // so the low point is caught although the loop ends only after the fade back up.
        _rt.StepUntil(() => { lowest = MathF.Min(lowest, image.Color.A); return fading.FadesDone == 2; }, maxFrames: 60, Dt);

        Assert.Equal(fading.LowAlpha, lowest, 5);
        // Back at full alpha, the next fade down has taken its first step.
        Assert.InRange(image.Color.A, 0.9f, 1f);
    }

    [Fact]
    public void ProgressBar_RunsFromEmptyToFullAndBack()
    {
        var bar = GameObject.Find("Showcase/Progress fill")!.GetComponent<UiProgressBar>()!;
        _rt.StepUntilBackground(() => bar.isReady());
        // Waiting for empty first gives the measurement a known start, wherever the bar was when
        // the engine became ready. Four steps later, 0.5 s on, it should be about a third full.
        _rt.StepUntil(bar.isEmpty, maxFrames: 40, Dt);
        _rt.StepFrames(4, Dt);
        Assert.InRange(bar.renderImg!.FillAmount, 0.2f, 0.4f);
        _rt.StepUntil(bar.isFull, maxFrames: 40, Dt);
        _rt.StepUntil(bar.isEmpty, maxFrames: 40, Dt);
    }

    [Fact]
    public void LocalizedLabel_ShowsTheStringTable_AndTSwitchesItsLanguage()
    {
        var label = GameObject.Find("Showcase/Localized label")!.GetComponent<TextLabel>()!;
        _rt.StepUntilBackground(() => label.Text != "");
        Assert.Equal("Continue", label.Text);

        using var input = new InputFeeder(_rt);
        // The key is held for one step and released for another, so that the second T further down
        // counts as a new press. It brings the label back to English, which shows that the key
        // toggles.
        input.SetKey(Key.T, true);
        _rt.StepFrames(1, Dt);
        input.SetKey(Key.T, false);
        _rt.StepFrames(1, Dt);
        Assert.Equal("Continuer", label.Text);
        Assert.Equal("fr", LocalizedStrings.SelectedLocale);

        input.SetKey(Key.T, true);
        _rt.StepFrames(1, Dt);
        input.SetKey(Key.T, false);
        _rt.StepFrames(1, Dt);
        Assert.Equal("Continue", label.Text);
    }
    [Fact]
    public void ThePanelUnderTheButton_SaysWhetherItWasClicked_FromTheStringTables_Readably()
    {
        var label = GameObject.Find("Canvas/Panel/Click state")?.GetComponent<TextLabel>();
        Assert.NotNull(label);
        _rt.StepUntilBackground(() => label.Text != "");
        Assert.Equal("No click yet", label.Text);
        // The check covers the whole demo scene; only findings that name this label count here. It
        // is repeated after the click because the text has changed.
        Assert.Empty(UiLayoutCheck.Check("demo").Where(f => f.Contains("'Click state'", StringComparison.Ordinal)));

        // Pointer positions count y upwards from the bottom, so 390 from the top becomes 720 - 390
        // = 330. Press and release each get a step, and the label is read after the release.
        using var input = new InputFeeder(_rt);
        // The button's centre: (1150, 390) from the top-left of a 1280 × 720 screen.
        input.Press(new System.Numerics.Vector2(1150f, Screen.Height - 390f));
        _rt.StepFrames(1, Dt);
        input.Release();
        _rt.StepFrames(1, Dt);
        Assert.Equal("Clicked", label.Text);
        Assert.Empty(UiLayoutCheck.Check("demo").Where(f => f.Contains("'Click state'", StringComparison.Ordinal)));

        input.SetKey(Key.T, true);
        _rt.StepFrames(1, Dt);
        input.SetKey(Key.T, false);
        _rt.StepFrames(1, Dt);
        Assert.Equal("Cliqué", label.Text);
    }
}
