/*
 * Drives touch input in two stages. Awake publishes the instance and starts setupRoutine(), which
 * waits for a camera, builds the finger pool and enables the component. From then on Update copies
 * the platform's state into the pool, releases ended fingers, raises events for the others and
 * finally updates the pinch helper. A finger whose phase is canceled marks a free slot. Listeners
 * find the bridge through get(), so they must subscribe after its Awake.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace qor.input;

/// <summary>
/// The one touch manager of the process: turns the platform's touches (phone) or the primary mouse button (elsewhere)
/// into a fixed pool of fingers, casts under each active finger, and raises release, touch, over and touching events,
/// in that order, every frame while enabled. It stays disabled until it has an input camera and its pool.
/// </summary>
public class InputTouchBridge : Behaviour
{
    public const int MobileFingerCount = 10;
    public const int DesktopFingerCount = 2;

    public InputTouchPinch pinchBridge = null!;
    public InputTouchSwipe swipeBridge = null!;
    public HelperScreenTouchSequenceSolver? sequencer;
    public bool useMainCamera = true;
    public bool useOverlayCast;
    public Camera? inputCamera;
    public LayerMask _layer = Physics2D.DefaultRaycastLayers;
    public float mouseScrollMulFactor = 1f;
    public float touchSpreadMulFactor = 1f;
    public Vector2 scrollClampMagnitude;
    public bool useOvershoot;
    public float overshootClampLength = 1f;
    public float overshootClampMulFactor = 1f;
    public float limitLifeTime = 0.5f;
    public float limitSwipeAmplitude = 200f;
    public InputTouchFinger[] _fingers = [];
    /// <summary>
    /// The slot handled last by the loops of Update; during onTouch and onOverring it is the finger
    /// being reported.
    /// </summary>
    public InputTouchFinger? _finger;
    public int touchCount;
    public bool useDebugInBuild;
    public bool drawDebug;
    public Vector2 viewDimensions = new(Screen.Width, Screen.Height);

    public event Action<InputTouchFinger>? onTouch;
    public event Action<InputTouchFinger>? onRelease;
    public event Action<InputTouchFinger>? onOverring;
    public event Action? onTouching;

    public static InputTouchBridge? manager;

    /// <summary>Whether the platform is a phone; tests replace it to drive the touch path.</summary>
    public static Func<bool> platformIsMobile = static () => Application.IsMobilePlatform;

    private DebugGuiText? _bridgeText;
    private DebugGuiText? _pinchText;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain() => manager = null;

    /// <summary>
    /// A destroyed manager counts as none, so callers need only a null test.
    /// </summary>
    public static InputTouchBridge? get() => manager is not null && !manager.IsDestroyed ? manager : null;

    public static bool isMobile() => platformIsMobile();

    /// <summary>
    /// Slot 0, and only while touches are counted; on the desktop that is the mouse, while its
    /// button is held.
    /// </summary>
    public static InputTouchFinger? getDefaultFinger()
    {
        var b = get();
        return b is not null && b.touchCount > 0 && b._fingers.Length > 0 ? b._fingers[0] : null;
    }

    public static Vector2 getDefaultFingerScreenPosition()
    {
        var f = getDefaultFinger();
        return f is null ? Vector2.Zero : new Vector2(f.screenPosition.X, f.screenPosition.Y);
    }

    /// <summary>
    /// Unlike getDefaultFingerScreenPosition(), which gives zero without a finger, this falls back
    /// to the mouse, so it also follows a pointer with no button held.
    /// </summary>
    public static Vector2 getCursorPosition()
    {
        var f = getDefaultFinger();
        return f is null ? PointerInput.MousePosition : new Vector2(f.screenPosition.X, f.screenPosition.Y);
    }

    public static string getStamp() => "<color=lightblue>InputTB</color> | ";

    protected override void Awake()
    {
        manager = this;
        // Keeps Update from running on an empty pool and without a camera; setupRoutine() enables
        // the component again.
        Enabled = false;
        pinchBridge = new InputTouchPinch(this);
        swipeBridge = new InputTouchSwipe(this);
        StartRoutine(setupRoutine());
    }

    protected override void OnDestroy()
    {
        // Another bridge may have registered since; only the current holder clears the reference.
        if (manager == this) manager = null;
    }

    private IEnumerator setupRoutine()
    {
        // One frame for the scene's (or the creator's) settings to be in place.
        yield return null;
        if (useDebugInBuild) enableDebugToggle();
        // Tries once per frame, with no limit, until a camera turns up.
        while (true)
        {
            searchCamera();
            if (inputCamera is not null) break;
            yield return null;
        }
        // The pool size is fixed here for good: 10 on a phone, 2 elsewhere, where updateMouse()
        // drives only slot 0.
        var count = isMobile() ? MobileFingerCount : DesktopFingerCount;
        _fingers = new InputTouchFinger[count];
        for (var i = 0; i < count; i++) _fingers[i] = new InputTouchFinger();
        Enabled = true;
    }

    /// <summary>Creates, once, the corner toggle of the debug overlay: two touches beginning in the top-right tenth of
    /// the screen, one after the other, flip <see cref="drawDebug"/>. A developer scene may ask for it at run time.</summary>
    public void enableDebugToggle()
    {
        useDebugInBuild = true;
        // A second solver would flip drawDebug a second time on the same touches and cancel the
        // first.
        if (sequencer is not null) return;
        sequencer = new HelperScreenTouchSequenceSolver(
            [new RectangleF(0.9f, 0.9f, 0.1f, 0.1f), new RectangleF(0.9f, 0.9f, 0.1f, 0.1f)],
            HelperScreenTouchSequenceSolver.ScreenDimensionMode.PROPORTIONNAL, Transform);
        sequencer.onToggle += () => drawDebug = !drawDebug;
    }

    /// <summary>
    /// Keeps a live camera if there is one. With useMainCamera it accepts only Camera.Main and may
    /// leave the field null for a later try; without it, a camera among the children comes first,
    /// then the first camera whose object's layer is in _layer.
    /// </summary>
    private void searchCamera()
    {
        if (inputCamera is not null && inputCamera.IsDestroyed) inputCamera = null;
        if (useMainCamera && inputCamera is null)
        {
            inputCamera = Camera.Main;
            return;
        }
        if (inputCamera is not null) return;
        inputCamera = GetComponentInChildren<Camera>();
        if (inputCamera is not null) return;
        var all = Camera.AllCameras;
        for (var i = 0; i < all.Count; i++)
        {
            if (!PhysicsLayers.Contains(_layer.value, all[i].GameObject.Layer)) continue;
            inputCamera = all[i];
            Debug.LogWarning("{InputTouchBridge} found a camera on 'input' layer");
            return;
        }
    }

    protected override void Update()
    {
        if (isMobile()) updateTouches();
        else updateMouse();

        // Ended fingers go first, so a release is heard before any touch of the same frame. Their
        // slots are then open to new touches from the next Update.
        for (var i = 0; i < _fingers.Length; i++)
            if (_fingers[i].isPhaseEnded()) killFinger(_fingers[i]);

        for (var i = 0; i < _fingers.Length; i++)
        {
            var f = _fingers[i];
            _finger = f;
            // A finger raises at most one event here: a touch in its Began frame, an over event in
            // later ones. Canceled slots raise none.
            switch (f.phase)
            {
                case FingerPhase.Began: onTouch?.Invoke(f); break;
                case FingerPhase.Moved or FingerPhase.Stationary: onOverring?.Invoke(f); break;
            }
        }
        // Uses the platform's count, so a touch that found no free slot still counts.
        if (touchCount > 0) onTouching?.Invoke();

        pinchBridge.update();
    }

    /// <summary>
    /// Works in two passes: the first binds each unknown touch id to a free slot, the second
    /// refreshes the bound slots and ends those whose touch is gone.
    /// </summary>
    private void updateTouches()
    {
        touchCount = PointerInput.TouchCount;
        for (var i = 0; i < touchCount; i++)
        {
            var touch = PointerInput.GetTouch(i);
            // Canceled slots are skipped, so an id left in a free slot cannot pass for a bound
            // finger.
            if (getFingerById(touch.Id, true) is not null) continue;
            var free = getFirstAvailableFinger();
            // With the pool full the touch is passed over, then tried again in the next Update if
            // it still lasts.
            if (free is null) continue;
            free.assign(touch.Id);
            // Bound from now on (the touch gives the real phase below), so the next new touch takes another finger.
            free.phase = touch.Phase;
        }
        for (var i = 0; i < _fingers.Length; i++)
        {
            var f = _fingers[i];
            _finger = f;
            // A touch the platform no longer knows ends here, and Update raises its release in the
            // same frame.
            if (f.fingerId >= 0 && PointerInput.TryGetFinger(f.fingerId, out var touch)) f.update(touch);
            else if (!f.isPhaseCanceled()) f.setEnded();
        }
    }

    private void updateMouse()
    {
        var held = PointerInput.GetMouseButton(0);
        touchCount = held ? 1 : 0;
        if (_fingers.Length == 0) return;
        var mouse = _fingers[0];
        _finger = mouse;
        // The held button acts as a touch with id 0. Once it is up, the slot is ended and Update
        // releases it in the same frame; after that it is canceled and left alone.
        if (held) mouse.update(0, new Vector3(PointerInput.MousePosition, 0f));
        else if (!mouse.isPhaseCanceled()) mouse.setEnded();
    }

    protected override void LateUpdate()
    {
        if (!drawDebug)
        {
            // The texts are created on the first draw, so they are null until the overlay has been
            // shown.
            _bridgeText?.hide();
            _pinchText?.hide();
            return;
        }
        drawDebugOverlay();
    }

    private void drawDebugOverlay()
    {
        viewDimensions = new Vector2(Screen.Width, Screen.Height);
        // Scales with width, rounded down: 20 at 720 pixels, 40 at 1440.
        var fontSize = MathF.Floor(Screen.Width / 720f * 20f);
        _bridgeText ??= new DebugGuiText(this);
        _pinchText ??= new DebugGuiText(this);
        _bridgeText.draw(window(0), toString(), fontSize, Color.White, TextAnchor.UpperLeft);
        _pinchText.draw(window(1), pinchBridge.toString(), fontSize, Color.White, TextAnchor.UpperLeft);
    }

    private RectangleF window(int i)
    {
        // Dividing by 2.1 leaves room for two windows and a gap: at 2100 pixels each is about 1000
        // wide, the second starting near 1010 and ending near 2010.
        var w = viewDimensions.X / 2.1f;
        return new RectangleF(i * 10 + w * i, 10f, w, Screen.Height * 0.9f);
    }

    /// <summary>
    /// Needs pinchBridge, which Awake creates; subscribeToSwipe() likewise needs swipeBridge.
    /// </summary>
    public void subscribeToScroll(Action<float, float> onScroll) => pinchBridge.onScroll += onScroll;

    public void subscribeToSwipe(Action<Vector2> onSwipeDelta) => swipeBridge.onSwipeDelta += onSwipeDelta;

    /// <summary>
    /// Searches again only after the camera was destroyed, and can return null before setup or when
    /// that search finds none.
    /// </summary>
    public Camera? getInputCamera()
    {
        if (inputCamera is not null && inputCamera.IsDestroyed) searchCamera();
        return inputCamera;
    }

    public InputTouchFinger[] getFingers() => _fingers;

    public int countFingers() => touchCount;

    public bool hasFingers() => touchCount > 0;

    /// <summary>
    /// The index must lie inside the pool, which is empty until setup is done; anything else
    /// throws.
    /// </summary>
    public InputTouchFinger getFingerByIndex(int index) => _fingers[index];

    /// <summary>
    /// With checkActivity false, free slots are compared too, so the result may be a finger no
    /// longer in use.
    /// </summary>
    public InputTouchFinger? getFingerById(int id, bool checkActivity)
    {
        for (var i = 0; i < _fingers.Length; i++)
        {
            var f = _fingers[i];
            if (checkActivity && f.isPhaseCanceled()) continue;
            if (f.fingerId == id) return f;
        }
        return null;
    }

    /// <summary>
    /// The same search as getRecycledFinger(), plus a warning when no slot is free.
    /// </summary>
    public InputTouchFinger? getFirstAvailableFinger()
    {
        var f = getRecycledFinger();
        if (f is null) Debug.LogWarning(getStamp() + "no available fingers ?");
        return f;
    }

    public InputTouchFinger? getRecycledFinger()
    {
        for (var i = 0; i < _fingers.Length; i++)
            if (_fingers[i].isPhaseCanceled()) return _fingers[i];
        return null;
    }

    public bool getSystemTouchById(int id, out Finger touch) => PointerInput.TryGetFinger(id, out touch);

    public bool hasTouchedCollider(Collider2D collider)
    {
        for (var i = 0; i < _fingers.Length; i++)
            if (!_fingers[i].isPhaseCanceled() && _fingers[i].hasCollider(collider)) return true;
        return false;
    }

    /// <summary>
    /// True at the first collider under an active finger; an empty list gives false.
    /// </summary>
    public bool hasTouchedCollider(IReadOnlyList<Collider2D> colliders)
    {
        for (var i = 0; i < colliders.Count; i++)
            if (hasTouchedCollider(colliders[i])) return true;
        return false;
    }

    public bool hasSelectedObject()
    {
        for (var i = 0; i < _fingers.Length; i++)
            if (!_fingers[i].isPhaseCanceled() && _fingers[i].hasTouchedSomething()) return true;
        return false;
    }

    public bool isColliderInteractive(Collider2D? collider)
        => collider is not null && PhysicsLayers.Contains(_layer.value, collider.GameObject.Layer);

    public void killFinger(InputTouchFinger finger)
    {
        // Listeners run before reset() so that they can still read the finger's state, such as its
        // hits and capture. A canceled finger is reset without a release event.
        if (!finger.isPhaseCanceled()) onRelease?.Invoke(finger);
        finger.reset();
    }

    /// <summary>Releases and frees every active finger at once.</summary>
    public void reset()
    {
        pinchBridge.reset();
        // All active fingers are ended before the first release is raised, so no listener sees
        // another finger still active.
        for (var i = 0; i < _fingers.Length; i++)
            if (_fingers[i].isActiveAndUsed()) _fingers[i].setEnded();
        for (var i = 0; i < _fingers.Length; i++)
            if (_fingers[i].isPhaseEnded()) killFinger(_fingers[i]);
    }

    public override string ToString() => toString();

    public string toString()
    {
        var sb = new StringBuilder();
        sb.Append("<color=red>[BRIDGE INPUT MANAGER]</color>");
        sb.Append("\nisMobile() ? ").Append(isMobile() ? "True" : "False");
        sb.Append("\ntouchCount   : ").Append(touchCount).Append(" / max ").Append(_fingers.Length);
        for (var i = 0; i < _fingers.Length; i++)
        {
            if (_fingers[i].isPhaseCanceled()) sb.Append("\nfinger(").Append(i).Append(") is unused");
            else sb.Append('\n').Append(_fingers[i].toString());
        }
        return sb.ToString();
    }

    public string getTouchedInteractorInfo()
    {
        // Looks only at the first hit of slot 0; a hit without a collider reads as no touch.
        if (_fingers.Length > 0 && _fingers[0].hasTouchedSomething() && _fingers[0].touchedObjects[0].Collider is { } c)
            return "\n\nTouch info : \n" + c.GameObject.Name + "\n";
        return "\n\nNo touch";
    }
}
