/*
 * Boots the game inside the test process on the repository's content and steps its frames by hand,
 * to check that the touch bridge comes up with the engine and that simulated presses reach a
 * scene. The constructor installs the shared asset source, each test boots and disposes its own
 * runtime, and Dispose then withdraws the source.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.input;

namespace Kestrane.Tests.Desktop;

public sealed class InputBridgeBootTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();

    public InputBridgeBootTests() => Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));

    public void Dispose()
    {
        // The test's using has already ended the runtime, so nothing booted here outlives its
        // assets, log or data folder.
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    private Runtime Boot(string scene) => ContentGame.Boot(_data.Path, scene);

    [Fact]
    public void TheEngineScene_CarriesTheBridge_WithTheMouseAsFingerZeroOfTwo_BeforeAnySubscription()
    {
        using var rt = Boot("game");
        rt.StepUntilBackground(() => InputTouchBridge.get() is { Enabled: true } && EngineManager.isLive());
        var bridge = InputTouchBridge.get()!;
        Assert.Equal("resource-engine", bridge.GameObject.Scene.Name);
        Assert.Equal(2, bridge.getFingers().Length);
        Assert.Same(Kestrane.Platform.Rendering.Camera.Main, bridge.getInputCamera());
        // The recorder exists before the boot, so a warning from any step up to here counts.
        Assert.DoesNotContain(_log.Warnings, w => w.Message.Contains("can't subscribe to input"));
    }

    [Fact]
    public void InTheInputDeveloperScene_TwoCornerPressesShowTheVersionLabel()
    {
        using var rt = Boot("dev-input");
        using var feeder = new InputFeeder(rt);
        var toggle = default(VersionToggle);
        // The lambda looks the toggle up again at each check and keeps the last result for the
        // assertions below.
        rt.StepUntilBackground(() => (toggle = GameObject.FindObjectOfType<VersionToggle>()) is { } t && t.isReady() && InputTouchBridge.get() is { Enabled: true });
        Assert.False(toggle!.isLabelVisible());
        // Each press and each release gets two frames, eight in all, so the presses stay distinct;
        // on a 1280 × 720 screen they land at (1241.6, 21.6).
        for (var i = 0; i < 2; i++)
        {
            feeder.Press(new Vector2(Screen.Width * 0.97f, Screen.Height * 0.03f));
            rt.StepFrames(2, TestRuntime.Frame);
            feeder.Release();
            rt.StepFrames(2, TestRuntime.Frame);
        }
        Assert.True(toggle.isLabelVisible());
        Assert.Empty(_log.Errors);
    }
}
