/*
 * Checks how focus and pause notifications from the runtime reach the subscribers of
 * EngineEventSystem, with and without a showing pause screen. The constructor subscribes to both
 * events once the harness field is built, and the handlers append to one shared list, so a test
 * can compare both the content and the order of what was relayed. Another test looks at the
 * PauseChecker object that exists once the engine is up.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class PauseRelayTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly List<string> _relayed = [];

    public PauseRelayTests()
    {
        EngineEventSystem.onFocusEvent += s => _relayed.Add("focus:" + s);
        EngineEventSystem.onPauseEvent += s => _relayed.Add("pause:" + s);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void EngineComingUp_CreatesOnePauseChecker_ThatOutlivesTheActiveScene()
    {
        var checker = GameObject.FindObjectOfType<PauseChecker>();
        Assert.NotNull(checker);
        Assert.Equal("[pause]", checker.Name);
        // A repeated create must leave the existing PauseChecker as the only one.
        EngineEventSystem.create();
        Assert.Single(GameObject.FindObjectsOfType<PauseChecker>());
        Assert.NotEqual(SceneManager.ActiveScene, checker.GameObject.Scene);
    }

    [Fact]
    public void WithoutAPauseScreen_EveryStateIsRelayed()
    {
        _game.Runtime.NotifyFocus(false);
        _game.Runtime.NotifyPause(true);
        _game.Runtime.NotifyPause(false);
        _game.Runtime.NotifyFocus(true);
        Assert.Equal(["focus:False", "pause:True", "pause:False", "focus:True"], _relayed);
    }

    /// <summary>
    /// The same four calls run in both rows: with the screen shown only the two true states arrive,
    /// and with it hidden all four arrive in call order.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "focus:True", "pause:True" })]
    [InlineData(false, new[] { "focus:True", "pause:True", "focus:False", "pause:False" })]
    public void WhilePauseScreenShows_FalseStatesAreHeldBack_TrueOnesPassed(bool shown, string[] expected)
    {
        var screen = new GameObject("screen-pause");
        var canvas = new GameObject("canvas");
        // Parented before ScreenObject is added, because a screen collects its canvases when it is
        // built.
        canvas.Transform.SetParent(screen.Transform, false);
        canvas.AddComponent<Canvas>();
        var pause = screen.AddComponent<ScreenObject>();
        _game.Step(2);
        if (shown) pause.show(); else pause.forceHide();

        _game.Runtime.NotifyFocus(true);
        _game.Runtime.NotifyPause(true);
        _game.Runtime.NotifyFocus(false);
        _game.Runtime.NotifyPause(false);

        Assert.Equal(expected, _relayed);
    }
}
