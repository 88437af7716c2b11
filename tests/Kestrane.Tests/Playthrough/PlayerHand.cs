using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// Presses as a player does: every press goes through the platform's pointer input at a screen position, a button's
/// centre, a spot of the map projected through the chapter camera. A button press first checks that the button is what
/// the pointer would hit there, so a hidden, covered or unbound button fails the run instead of being clicked by hand.
/// </summary>
public sealed class PlayerHand(InputFeeder feeder, Action<int> step, List<string> presses)
{
    /// <summary>Screen positions of every press, in order, with what was pressed.</summary>
    public List<string> Presses => presses;

    /// <summary>Presses at <paramref name="screen"/> for one frame, then lets go there and runs one more frame.</summary>
    public void Tap(Vector2 screen, string what)
    {
        Presses.Add($"{what} at ({screen.X:0}, {screen.Y:0})");
        feeder.Press(screen);
        step(1);
        feeder.Release();
        step(1);
    }

    /// <summary>The centre of a UI rectangle on screen.</summary>
    public static Vector2 Centre(GameObject uiObject)
    {
        var rect = RectTransform.Of(uiObject).WorldRect;
        return rect.Min + rect.Size / 2f;
    }

    /// <summary>Where a press hits <paramref name="uiObject"/> on screen: its centre, else the first free spot of a grid
    /// over its rectangle (a player taps beside a bubble that covers the middle); null when every spot is covered.</summary>
    public static Vector2? Spot(GameObject uiObject)
    {
        // Between two frames nothing on screen moves, so what was found for an object holds until the next frame, or
        // until the scenes change in between (an object activated or moved, a component added, a behaviour enabled by a test).
        var now = (Runtime.Current, Runtime.Current?.Time.FrameCount ?? -1, SceneStructure.WalkVersion, SceneStructure.Placement);
        if (now != _spotsAt)
        {
            Spots.Clear();
            _spotsAt = now;
        }
        if (!Spots.TryGetValue(uiObject, out var spot)) Spots[uiObject] = spot = FindSpot(uiObject);
        return spot;
    }

    private static readonly Dictionary<GameObject, Vector2?> Spots = [];
    private static (Runtime?, int, int, int) _spotsAt;

    private static Vector2? FindSpot(GameObject uiObject)
    {
        // A press hits one of the object's own graphics or none: with none that a ray could take, no spot needs a cast,
        // and a spot outside all of them would hit something else.
        var targets = RaycastTargets(uiObject);
        if (targets.Count == 0) return null;
        var centre = Centre(uiObject);
        if (Hits(centre, uiObject, targets)) return centre;
        var rect = RectTransform.Of(uiObject).WorldRect;
        const int steps = 8;
        for (var j = 1; j < steps; j++)
        {
            for (var i = 1; i < steps; i++)
            {
                var at = rect.Min + rect.Size * new Vector2(i / (float)steps, j / (float)steps);
                if (Hits(at, uiObject, targets)) return at;
            }
        }
        return null;
    }

    /// <summary>Whether a press at <paramref name="at"/> would hit <paramref name="target"/> (it or something under it).</summary>
    public static bool Hits(Vector2 at, GameObject target) => Hits(at, target, RaycastTargets(target));

    private static bool Hits(Vector2 at, GameObject target, List<Graphic> targets)
    {
        if (!targets.Exists(g => g.RectTransform.ContainsScreenPoint(at))) return false;
        for (var t = EventSystem.Current?.Raycast(at)?.Transform; t is not null; t = t.Parent)
            if (t.GameObject == target) return true;
        return false;
    }

    // The graphics on and under the object that a ray could hit somewhere (what the event system's cast asks of a
    // graphic before its rectangle and masks).
    private static List<Graphic> RaycastTargets(GameObject uiObject)
    {
        var graphics = uiObject.GetComponentsInChildren<Graphic>();
        graphics.RemoveAll(g => !g.RaycastTarget || !g.IsActiveAndEnabled || g.Canvas is not { IsShown: true } canvas
            || canvas.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace || !CanvasGroup.AllowsRaycasts(g.GameObject));
        return graphics;
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames
    /// with the finger down, then lets go there and runs one more frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, string what)
    {
        Presses.Add($"{what} dragged from ({from.X:0}, {from.Y:0}) to ({to.X:0}, {to.Y:0})");
        feeder.Press(from);
        step(1);
        for (var i = 1; i <= frames; i++)
        {
            feeder.MoveMouse(Vector2.Lerp(from, to, i / (float)frames));
            step(1);
        }
        feeder.Release();
        step(1);
    }

    /// <summary>Taps a button, after checking that the pointer would hit it there and that it reacts.</summary>
    public void TapButton(GameObject? buttonObject, string what)
    {
        var button = buttonObject?.GetComponent<Button>() ?? throw new PlaythroughFailure($"{what}: there is no button to press");
        if (!button.GameObject.ActiveInHierarchy) throw new PlaythroughFailure($"{what}: the button {Path(button.GameObject)} is not shown");
        if (!button.Interactable) throw new PlaythroughFailure($"{what}: the button {Path(button.GameObject)} is not interactable");
        if (button.OnClick.ListenerCount == 0) throw new PlaythroughFailure($"{what}: nothing is bound to the button {Path(button.GameObject)}");
        var at = Spot(button.GameObject) ?? Centre(button.GameObject);
        RequireHit(at, button.GameObject, what);
        Tap(at, what);
    }

    /// <summary>Presses a button and keeps the finger on it, one frame at a time, until <paramref name="done"/> holds
    /// (a held choice fills up), then lets go; fails when it does not hold within <paramref name="maxFrames"/>.</summary>
    public void Hold(GameObject? buttonObject, Func<bool> done, int maxFrames, string what)
    {
        var button = buttonObject?.GetComponent<Button>() ?? throw new PlaythroughFailure($"{what}: there is no button to hold");
        if (!button.GameObject.ActiveInHierarchy) throw new PlaythroughFailure($"{what}: the button {Path(button.GameObject)} is not shown");
        var at = Spot(button.GameObject) ?? Centre(button.GameObject);
        RequireHit(at, button.GameObject, what);
        Presses.Add($"{what} held at ({at.X:0}, {at.Y:0})");
        feeder.Press(at);
        var frames = 0;
        while (!done())
        {
            if (++frames > maxFrames)
            {
                feeder.Release();
                throw new PlaythroughFailure($"{what}: still not done after {maxFrames} frames held");
            }
            step(1);
        }
        feeder.Release();
        step(1);
    }

    /// <summary>Taps a toggle, after checking that the pointer would hit it there and that it reacts.</summary>
    public void TapToggle(Toggle? toggle, string what)
    {
        if (toggle is null) throw new PlaythroughFailure($"{what}: there is no toggle to press");
        if (!toggle.GameObject.ActiveInHierarchy) throw new PlaythroughFailure($"{what}: the toggle {Path(toggle.GameObject)} is not shown");
        if (!toggle.Interactable) throw new PlaythroughFailure($"{what}: the toggle {Path(toggle.GameObject)} is not interactable");
        var at = Spot(toggle.GameObject) ?? Centre(toggle.GameObject);
        RequireHit(at, toggle.GameObject, what);
        Tap(at, what);
    }

    /// <summary>Taps a world point of the map through <paramref name="camera"/>.</summary>
    public void TapWorld(Camera camera, Vector3 world, string what, bool requireUncovered = true)
    {
        var screen = camera.WorldToScreenPoint(world);
        var at = new Vector2(screen.X, screen.Y);
        if (at.X < 0 || at.Y < 0 || at.X > Kestrane.Platform.App.Screen.Width || at.Y > Kestrane.Platform.App.Screen.Height)
            throw new PlaythroughFailure($"{what}: {world} projects off screen, at {at}");
        if (requireUncovered && EventSystem.Current?.Raycast(at) is { } cover)
            throw new PlaythroughFailure($"{what}: the map at {at} is covered by {Path(cover)}");
        Tap(at, what);
    }

    /// <summary>Fails unless the pointer at <paramref name="at"/> hits <paramref name="target"/> or one of its children.</summary>
    public static void RequireHit(Vector2 at, GameObject target, string what)
    {
        var hit = EventSystem.Current?.Raycast(at) ?? throw new PlaythroughFailure($"{what}: nothing takes a press at ({at.X:0}, {at.Y:0}); {Path(target)} is not hit");
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t.GameObject == target) return;
        throw new PlaythroughFailure($"{what}: a press at ({at.X:0}, {at.Y:0}) hits {Path(hit)}, not {Path(target)}");
    }

    public static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
