/*
 * Gathers the canvases under an object at build and treats them as one screen, whose visibility is
 * read back from the canvases' enabled flags rather than stored. Setup subscribes the screen to
 * the engine manager, and updateEngine then runs two countdowns before choosing the visible or the
 * not-visible hook. The visible hook turns key releases into the pressed methods, which restart
 * the repeat delay and raise events. Subclasses change behaviour by overriding these hooks, while
 * ScreensManager finds screens and calls show, hide or forceHide on them.
 */
using System.Numerics;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// A full-screen layer of canvases shown or hidden as a whole: shown at the origin with its canvases enabled, hidden
/// 3000 units below with them disabled. Drives simple arrow-key navigation while visible.
/// </summary>
public class ScreenObject : EngineObject
{
    /// <summary>
    /// Seconds after show during which updateEngine runs neither visibility hook, so keys released
    /// in that time have no effect.
    /// </summary>
    private const float NotInteractiveAfterShow = 0.2f;
    private static readonly Vector3 HiddenPosition = new(0f, -3000f, 0f);

    public ScreensManager.ScreenType type = ScreensManager.ScreenType.menu;
    public bool useUiCamera;
    /// <summary>
    /// A sticky screen ignores hide, is passed over by getOpenedScreen and unloads only with force;
    /// forceHide still works on it.
    /// </summary>
    public bool sticky;
    /// <summary>
    /// Read by ScreensManager when this screen is opened: true leaves the other screens as they
    /// are.
    /// </summary>
    public bool dontHideOtherOnShow;
    protected Canvas[] _canvas = [];
    protected RectTransform? _rt;
    public float notInteractiveTimer;
    /// <summary>
    /// Seconds that must pass after one arrow press before another is accepted; copied into
    /// moveTimerDelay by resetTimerDelay.
    /// </summary>
    public float moveTimerDelayTime = 0.1f;
    public float moveTimerDelay;

    public event Action? onPressedDown;
    public event Action? onPressedUp;
    public event Action? onPressedLeft;
    public event Action? onPressedRight;

    public override void build()
    {
        base.build();
        // Collected once, inactive children included; canvases added later are not shown, hidden
        // or counted by this screen.
        _canvas = [.. GameObject.GetComponentsInChildren<Canvas>(includeInactive: true)];
        _rt = GetComponent<RectTransform>();
    }

    public override void setupEarly()
    {
        base.setupEarly();
        if (useUiCamera) attachUiCamera();
        // Screens start hidden, except sticky ones, which keep their current state unless a
        // subclass hides them itself.
        hide();
    }

    private void attachUiCamera()
    {
        Camera? cam = null;
        foreach (var c in GameObject.FindObjectsOfType<Camera>())
        {
            if (!c.GameObject.Name.Contains("camera-ui", StringComparison.Ordinal)) continue;
            cam = c;
            break;
        }
        var first = getCanvas();
        // Only the first canvas is converted, and only from overlay mode; a canvas already set to
        // another mode keeps its authored camera setup.
        if (cam is null || first is null || first.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) return;
        first.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        first.WorldCamera = cam;
    }

    public override void setup()
    {
        base.setup();
        // The manager must exist by now, or this call throws.
        EngineManager.manager!.subscribe(this);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        // Runs ahead of the early return below, so the key delay also drains while the screen is
        // not yet interactive. With a delay of 0.1 and frames of 0.016 seconds, the seventh update
        // brings it below zero and arrows work again.
        if (moveTimerDelay > 0f) moveTimerDelay -= GameTime.deltaTime;
        if (notInteractiveTimer > 0f)
        {
            notInteractiveTimer -= GameTime.deltaTime;
            // The update that brings the timer to zero also returns here, so the hooks resume on
            // the following one.
            return;
        }
        if (isVisible()) updateScreenVisible();
        else updateScreenNotVisible();
    }

    public override void updateEngineLate() => base.updateEngineLate();

    public virtual void reset() { }

    public virtual void updateScreenNotVisible() { }

    public virtual void updateScreenVisible()
    {
        // The delay is tested once for all four keys, so two arrows released in the same frame
        // both act; the reset they cause counts from the next update.
        if (moveTimerDelay <= 0f)
        {
            if (PointerInput.GetKeyUp(Key.UpArrow)) pressed_up();
            if (PointerInput.GetKeyUp(Key.DownArrow)) pressed_down();
            if (PointerInput.GetKeyUp(Key.LeftArrow)) pressed_left();
            if (PointerInput.GetKeyUp(Key.RightArrow)) pressed_right();
        }
        // Outside the delay test, so Escape responds even just after an arrow press.
        if (PointerInput.GetKeyUp(Key.Escape)) action_back();
    }

    /// <summary>
    /// Overrides of the pressed methods should call the base, otherwise the delay is not restarted
    /// and the event is not raised.
    /// </summary>
    public virtual void pressed_up()
    {
        resetTimerDelay();
        onPressedUp?.Invoke();
    }

    public virtual void pressed_down()
    {
        resetTimerDelay();
        onPressedDown?.Invoke();
    }

    public virtual void pressed_left()
    {
        resetTimerDelay();
        onPressedLeft?.Invoke();
    }

    public virtual void pressed_right()
    {
        resetTimerDelay();
        onPressedRight?.Invoke();
    }

    public virtual void action_back() { }

    public void resetTimerDelay() => moveTimerDelay = moveTimerDelayTime;

    public bool isDelaying() => moveTimerDelay > 0f;

    public void subscribeToPressedEvents(Action? down, Action? up, Action? left, Action? right)
    {
        if (down is not null) onPressedDown += down;
        if (up is not null) onPressedUp += up;
        if (left is not null) onPressedLeft += left;
        if (right is not null) onPressedRight += right;
    }

    public virtual void show()
    {
        // Set on each call, so showing a screen that is already visible blocks its input again for
        // the same time.
        notInteractiveTimer = NotInteractiveAfterShow;
        Transform.Position = Vector3.Zero;
        foreach (var c in _canvas) c.Enabled = true;
    }

    public virtual void hide()
    {
        if (!sticky) forceHide();
    }

    public void forceHide()
    {
        Transform.Position = HiddenPosition;
        foreach (var c in _canvas) c.Enabled = false;
    }

    /// <summary>
    /// Switches only the canvases; unlike show and forceHide it neither moves the object nor starts
    /// the non-interactive time.
    /// </summary>
    public void toggleVisible(bool flag)
    {
        foreach (var c in _canvas)
            if (c.Enabled != flag) c.Enabled = flag;
    }

    /// <summary>
    /// One enabled canvas is enough. A screen without canvases is never visible, so its updates go
    /// to the not-visible hook.
    /// </summary>
    public bool isVisible()
    {
        foreach (var c in _canvas)
            if (c.Enabled) return true;
        return false;
    }

    public Canvas? getCanvas() => _canvas.Length > 0 ? _canvas[0] : null;

    /// <summary>
    /// Returns the first canvas whose object name contains the text, case-sensitively; with no
    /// match it warns and returns null.
    /// </summary>
    public Canvas? getCanvas(string nm)
    {
        foreach (var c in _canvas)
            if (c.GameObject.Name.Contains(nm, StringComparison.Ordinal)) return c;
        Debug.LogWarning("~ScreenObject~ getCanvas() no canvas named <b>" + nm + "</b>", this);
        return null;
    }

    public static Canvas? getCanvas(string screenName, string canvasName)
        => ScreensManager.getScreen(screenName)?.getCanvas(canvasName);

    /// <summary>
    /// Applies to all matching canvases, not just the first, and does nothing silently when none
    /// match.
    /// </summary>
    public void setCanvasVisibility(string nm, bool flag)
    {
        foreach (var c in _canvas)
            if (c.GameObject.Name.Contains(nm, StringComparison.Ordinal)) c.Enabled = flag;
    }

    public virtual void process_button_press(string buttonName) { }

    /// <summary>
    /// The object's name is the button's identity here, so renaming a button object changes what
    /// process_button_press receives.
    /// </summary>
    public void act_button(GameObject button) => process_button_press(button.Name);

    public virtual void act_call_home() => ScreensManager.open(ScreensManager.ScreenNames.home, "");

    public void unload(bool force)
    {
        if (sticky && !force)
        {
            Debug.LogWarning("can't unload sticky scenes : " + Name, this);
            return;
        }
        ScenesLoader.removeScene(sceneNameOf(Name), null, true);
    }

    // "|screen-pause" and "pause" both live in the scene "screen-pause".
    public static string sceneNameOf(string objectName)
    {
        // Drops one leading bar before the prefix test, so an already prefixed name is not
        // prefixed twice.
        var name = objectName.StartsWith('|') ? objectName[1..] : objectName;
        return name.StartsWith("screen-", StringComparison.Ordinal) ? name : "screen-" + name;
    }

    public void ctxm_show() => show();

    public void ctxm_hide() => forceHide();

    public string extractName()
    {
        var name = Name;
        var start = name.IndexOf('_', StringComparison.Ordinal) + 1;
        var end = name.IndexOf('_', start);
        var part = end < 0 ? name[start..] : name[start..end];
        return part.Length > 0 ? part[..^1] : part;
    }

    public override string toString()
        => base.toString() + "\nisVisible ? " + (isVisible() ? "True" : "False") + "\ncanvas count ? " + _canvas.Length;

    public override string getStamp(bool showFrame = false) => "<color=white>ScreenObject</color> | ";
}
