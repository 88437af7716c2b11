/*
 * Boots the `dev-input` scene, waits for its two ready messages in the log, then works it through
 * simulated touches or by moving the camera's anchor. Every press, release or anchor move is
 * followed by one stepped frame, because the scene reacts only when a frame runs. Results are read
 * from the pad, the device info panel, the camera's transform and the log. `Assets` and
 * `InputSelectionManager.manager` are static, so `Dispose` clears both between tests.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Framework.Demo;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.input;

namespace Kestrane.Tests.Game.Framework;

/// <summary>The input developer scene without a window: its tap pad, input layer, device info and pinned camera.</summary>
public sealed class DemoInputSceneTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();

    public DemoInputSceneTests() => Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));

    public void Dispose()
    {
        Assets.Use(null);
        // The manager sits in a static field, and the next test's scene would otherwise start with
        // the one left over from this scene.
        InputSelectionManager.manager = null;
        _log.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void TheTapPad_SelectsItselfWhileTouched_CountsQuickTaps_AndATripleTapShowsTheDeviceInfo()
    {
        using var rt = ContentGame.Boot(_data.Path, "dev-input");
        // The pad and the tools each log their own message, so the wait asks for both and does not
        // depend on which comes first.
        rt.StepUntilBackground(() => _log.Entries.Any(e => e.Message.StartsWith("Input pad ready")) && _log.Entries.Any(e => e.Message.StartsWith("Input tools ready")));
        Assert.Contains(_log.Entries, e => e.Message == "Input pad ready, its layer holds the touch bridge");
        var pad = GameObject.Find("tap pad")!.GetComponent<DemoInputPad>()!;
        var info = GameObject.Find("[device info]")!.GetComponent<DebugDeviceInfo>()!;
        Assert.False(info.visible);
        using var input = new InputFeeder(rt);
        // 72 px a world unit, the camera at the origin: the pad's centre (6, 2.5) is at (1072, 540) from the bottom left.
        var at = new Vector2(640f + 6f * 72f, 360f + 2.5f * 72f);

        input.Press(at);
        rt.StepFrames(1, 1f / 60f);
        // One frame after the press the pad is the selection, and one frame after the release the
        // selection is empty.
        Assert.Same(pad, pad.getSelectionManager()!.getSelection());
        input.Release();
        rt.StepFrames(1, 1f / 60f);
        Assert.False(pad.getSelectionManager()!.hasSelection());
        Assert.Contains(_log.Entries, e => e.Message == "Input pad: touched, selected tap pad");
        Assert.Contains(_log.Entries, e => e.Message == "Input pad: released, selection empty");

        // Four quick taps: the second is a double tap, the fourth a triple one (the counter starts again on the third).
        for (var i = 1; i < 4; i++)
        {
            input.Press(at);
            // Press and release get a frame each; without the one in between, the touch would be
            // over before any frame had seen it.
            rt.StepFrames(1, 1f / 60f);
            input.Release();
            rt.StepFrames(1, 1f / 60f);
        }
        // The four taps include the one made before the loop, which is why the loop adds only
        // three.
        Assert.Equal(2, pad.getDoubleTapCount());
        Assert.Equal(1, pad.getTripleTapCount());
        Assert.True(info.visible);
        // The panel has only just become visible and needs a frame before its text can be checked.
        rt.StepFrames(1, 1f / 60f);
        Assert.Equal(Screen.Width + " x " + Screen.Height, info.ct);

        // A tap away from the pad selects nothing.
        input.Press(new Vector2(100f, 70f));
        // At 72 px a unit this touch lands near (-7.5, -4), far from the pad at (6, 2.5).
        rt.StepFrames(1, 1f / 60f);
        Assert.False(pad.getSelectionManager()!.hasSelection());
        input.Release();
        rt.StepFrames(1, 1f / 60f);
        Assert.DoesNotContain(_log.Entries, e => e.Message == "Input pad: a touch key");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheCamera_IsPinnedToItsAnchor_WithinItsRectangle()
    {
        using var rt = ContentGame.Boot(_data.Path, "dev-input");
        rt.StepUntilBackground(() => _log.Entries.Any(e => e.Message.StartsWith("Input pad ready")) && _log.Entries.Any(e => e.Message.StartsWith("Input tools ready")));
        var camera = GameObject.Find("Main Camera")!.Transform;
        var anchor = GameObject.Find("#camlook")!.Transform;
        Assert.Equal(new Vector3(0f, 0f, -10f), camera.Position);

        anchor.Position = new Vector3(1.5f, 5f, 0f);
        rt.StepFrames(1, 1f / 60f);
        // The anchor's y of 5 is cut to the upper limit of 1, while x = 1.5 lies inside the
        // rectangle and passes unchanged. The depth stays at -10 whatever the anchor's own z is.
        Assert.Equal(new Vector3(1.5f, 1f, -10f), camera.Position);
        anchor.Position = new Vector3(-9f, -0.5f, 0f);
        rt.StepFrames(1, 1f / 60f);
        // Now x is the limited axis, -9 becoming -2, and y passes. Each axis is limited on its
        // own.
        Assert.Equal(new Vector3(-2f, -0.5f, -10f), camera.Position);
        Assert.Empty(_log.Errors);
    }
}
