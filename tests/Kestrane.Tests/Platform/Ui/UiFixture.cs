using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Tests.Platform.Ui;

/// <summary>A running runtime with a 1280 × 720 overlay canvas at scale 1, an event system and a headless input feeder.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Screen.Reset();
        Runtime = Runtime.Start(new RuntimeOptions());
        Input = new InputFeeder(Runtime);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public Runtime Runtime { get; }

    public InputFeeder Input { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public Transform Root => Canvas.Transform;

    /// <summary>A child rectangle anchored at its parent's lower-left corner: <paramref name="min"/> is its lower-left corner there.</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 min, Vector2 size)
    {
        var rt = Child(name, parent);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = min;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A child rectangle that fills its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = Child(name, parent);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    public static RectTransform Child(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return RectTransform.Of(go);
    }

    public static Image ImageBox(string name, Transform parent, Vector2 min, Vector2 size)
        => Box(name, parent, min, size).GameObject.AddComponent<Image>();

    /// <summary>Presses at <paramref name="at"/>, runs a frame, releases at <paramref name="releaseAt"/> (default the same place), runs a frame.</summary>
    public void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Input.Press(at);
        Runtime.StepFrames(1);
        Input.MoveMouse(releaseAt ?? at).Release();
        Runtime.StepFrames(1);
    }

    public void Dispose()
    {
        Input.Dispose();
        Runtime.Dispose();
        Screen.Reset();
    }
}
