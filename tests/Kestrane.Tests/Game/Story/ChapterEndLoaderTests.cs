/*
 * Drives the chapter-end loader with its shipped animator controller on an object built by hand.
 * The constructor loads the controller, assembles the object while inactive, then activates it and
 * steps until the loader is the current instance and knows its canvas height. One test checks what
 * showing sets on the images and the moon material for two gauge values; the other follows show,
 * transition, loading cycle and hide in that order. Each test case gets its own harness, log and
 * asset provider, released in Dispose.
 */
using Kestrane.Desktop;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Story;

/// <summary>The chapter-end loader with the shipped loading animation: shown, its transition, then its loading cycle.</summary>
public sealed class ChapterEndLoaderTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly LogRecorder _log = new();
    private readonly GameHarness _harness;
    private readonly KstChapterEndLoader _loader;

    public ChapterEndLoaderTests()
    {
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        _harness = new GameHarness();
        var controller = Assets.LoadAssetAsync<AnimatorController>("animations/chapter_end/loader");
        // Streamed loads run on worker threads.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The sleep gives the worker threads real time and the step gives the runtime a frame. A
        // load still pending after 20 seconds falls through to the null check below.
        while (!controller.IsDone && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            _harness.Step(1, Frame);
        }
        if (controller.Result is null)
        {
            // xUnit doesn't dispose an instance whose constructor threw, so the static asset
            // provider, the harness and the log are released here by hand.
            Dispose();
            throw new InvalidOperationException("the loader's animator controller did not load: " + controller.Status);
        }
        // Built once active, with its fields set as a scene sets them.
        var root = new GameObject("chapter-end-loader");
        root.SetActive(false);
        root.AddComponent<Canvas>();
        root.AddComponent<Animator>().Controller = controller.Result;
        var mark = new GameObject("loading-mark");
        mark.Transform.SetParent(root.Transform, false);
        mark.AddComponent<RectTransform>();
        mark.AddComponent<Image>();
        RawImage Picture(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<RectTransform>();
            return go.AddComponent<RawImage>();
        }
        var moon = Picture("moon");
        moon.Material = new Material(Shader.ChapterEndMoon);
        var fade = Picture("fade");
        var illus = new GameObject("illustration");
        illus.Transform.SetParent(root.Transform, false);
        _loader = root.AddComponent<KstChapterEndLoader>();
        _loader.moonImage = moon;
        _loader.fadeImage = fade;
        _loader.chapterIllusImage = illus.AddComponent<Image>();
        root.SetActive(true);
        // The transition test needs the canvas height, since it's the moon's end offset.
        _harness.Runtime.StepUntil(() => KstChapterEndLoader.Instance == _loader && _loader.canvasHeight > 0, 60, Frame);
    }

    public void Dispose()
    {
        _harness.Dispose();
        Assets.Use(null);
        _log.Dispose();
    }

    /// <summary>
    /// The rows sit on both sides of the switch: 0.6 still gives a full white moon, 0.61 a full
    /// black one.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f, 1f)]
    [InlineData(0.61f, 1f, 0f)]
    public void ShowLoader_CoversTheScreenInThePlayersColour_WithTheMoonFullBlackOnlyAboveTheBalance(float gauge, float black, float white)
    {
        _loader.showLoader(gauge);

        Assert.True(_loader.IsVisible);
        Assert.True(_loader.canvas!.Enabled);
        Assert.Same(_loader.moonMaterial, _loader.moonImage!.Material);
        Assert.Equal(Color.White, _loader.fadeImage!.Color);
        Assert.Equal(black, _loader.moonMaterial!.GetFloat(KstChapterEndLoader.GaugeFullBlack));
        Assert.Equal(white, _loader.moonMaterial.GetFloat(KstChapterEndLoader.GaugeFullWhite));
        Assert.Equal(0f, _loader.moonMaterial.GetFloat(KstChapterEndLoader.GaugeEquilibrium));
    }

    [Fact]
    public void Transition_FadesResetsTheMoonAndSlidesTheHeader_ThenTheLoadingAnimationEndsItsCycle_UntilHidden()
    {
        var done = false;
        _loader.showLoader(1f);
        _loader.startChapterEndTransition(() =>
        {
            done = true;
            _loader.startLoadingFX();
        });

        // The transition has up to 20 * 30 = 600 frames of 1/30 second, so 20 seconds of game
        // time. A negative result means that the condition wasn't met within them.
        Assert.True(_harness.Runtime.StepUntil(() => done, 20 * 30, Frame) >= 0);
        Assert.False(_loader.fadeImage!.Enabled);
        Assert.Equal(1f, _loader.moonMaterial!.GetFloat(KstChapterEndLoader.GaugeEquilibrium));
        Assert.Equal(System.Numerics.Vector2.Zero, _loader.currHeaderAnchoredPosition);
        // The moon ends one whole canvas height from its anchor on the Y axis, while the header
        // ends exactly on its own.
        Assert.Equal(new System.Numerics.Vector2(0f, _loader.canvasHeight), _loader.currMoonAnchoredPosition);
        Assert.True(_loader.chapterIllusImage!.GameObject.ActiveSelf);
        Assert.False(_loader.IsLoadingAnimationCycleOver);

        // The loading animation's own event ends the cycle.
        Assert.True(_harness.Runtime.StepUntil(() => _loader.IsLoadingAnimationCycleOver, 3 * 30, Frame) >= 0);
        _loader.hideLoader();

        Assert.False(_loader.IsVisible);
        // The flag was true just before hiding, so this shows that hideLoader resets it and the
        // next showing doesn't start with a finished cycle.
        Assert.False(_loader.IsLoadingAnimationCycleOver);
        Assert.False(_loader.chapterIllusImage.GameObject.ActiveSelf);
        Assert.DoesNotContain(_log.Errors, e => e.Message.Contains("has no receiver", StringComparison.Ordinal));
    }
}
