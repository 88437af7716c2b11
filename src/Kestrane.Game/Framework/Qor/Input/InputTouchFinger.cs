/*
 * Tracks one touch or the held mouse button, with one update overload for each source. An update
 * sets the phase, positions, delta and momentum, then has solveSelection raycast for the colliders
 * under the finger, unless the touch was canceled; the query methods answer from that stored
 * state. Instances are reused: reset frees one, assign gives it an id, and the next update
 * supplies real positions. Without a camera, screen coordinates stand in for world coordinates.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;

namespace qor.input;

/// <summary>
/// One pooled finger of the touch bridge: a platform touch (phone) or the primary mouse button (elsewhere). Phase
/// Canceled means free. Positions are screen pixels, origin bottom-left.
/// </summary>
public class InputTouchFinger
{
    public const int MomentumSlots = 10;
    public static readonly Vector3 FarAway = new(-1000f, -1000f, -1000f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Red = new(1f, 0f, 0f);

    public InputTouchBridge? owner;
    public Camera? _camera;
    public readonly List<RaycastHit2D> touchedObjects = new(8);
    public FingerPhase phase = FingerPhase.Ended;
    public Vector3 screenPosition;
    public Vector3 screenStartPosition;
    public Vector3 screenDeltaPosition;
    public Vector3 screenLastPosition;
    public bool useWorldPosition = true;
    public Vector3 worldPosition;
    public Vector3 worldStartPosition;
    public Vector2 screenProportional;
    /// <summary>
    /// Seconds of use, increased by solveSelection; the frame in which the finger begins already
    /// counts. The swipe compares it with its time limit on release.
    /// </summary>
    public float lifeTime;
    /// <summary>
    /// Negative while the finger is free, which is how the pinch notices that a finger it holds has
    /// been released.
    /// </summary>
    public int fingerId = -1;
    public HelperInputObject? captured;
    /// <summary>
    /// Lengths in pixels of the latest movements, newest at index 0.
    /// </summary>
    public readonly float[] momentum = new float[MomentumSlots];

    public InputTouchFinger()
    {
        owner = InputTouchBridge.manager;
        if (owner is not null)
        {
            _camera = owner.getInputCamera();
            if (_camera is null) Debug.LogError(InputTouchBridge.getStamp() + "finger input NEED camera to be assigned");
        }
        reset();
    }

    /// <summary>Frees the finger. A freed finger is held by nobody.</summary>
    public void reset()
    {
        phase = FingerPhase.Canceled;
        screenPosition = screenStartPosition = screenDeltaPosition = screenLastPosition = FarAway;
        worldPosition = worldStartPosition = FarAway;
        lifeTime = 0f;
        fingerId = -1;
        // Nobody holds a free finger: a holder that is gone would otherwise keep the next touch on this finger.
        captured = null;
        // Must come after the FarAway assignments: it also zeroes screenDeltaPosition, so a free
        // finger has a far position but no movement.
        resetMomentum();
    }

    /// <summary>
    /// Clears what the previous touch left before taking the id. The phase stays Canceled until the
    /// first update.
    /// </summary>
    public void assign(int id)
    {
        reset();
        fingerId = id;
    }

    public void setEnded() => phase = FingerPhase.Ended;

    /// <summary>
    /// Compares by enum order, so it depends on the live phases being numbered below Ended.
    /// </summary>
    public bool isActiveAndUsed() => phase < FingerPhase.Ended;

    public bool isPhaseEnded() => phase == FingerPhase.Ended;

    public bool isPhaseCanceled() => phase == FingerPhase.Canceled;

    public bool isFingerNotCanceled() => phase != FingerPhase.Canceled;

    /// <summary>Per-frame update of a touch finger with its platform touch.</summary>
    public void update(in Finger touch)
    {
        if (touch.Id != fingerId)
        {
            Debug.LogError(InputTouchBridge.getStamp() + "wat, finger id touch");
            return;
        }
        phase = touch.Phase;
        screenLastPosition = screenPosition;
        screenPosition = new Vector3(touch.Position, 0f);
        worldPosition = toWorld(screenPosition);
        solveDuplicate();
        // A finger that ends keeps its last delta and momentum for release handlers and still
        // refreshes its selection. A canceled one leaves early, so its lifeTime and touchedObjects
        // stay as the previous update left them.
        if (phase != FingerPhase.Ended)
        {
            if (phase == FingerPhase.Began)
            {
                screenStartPosition = screenPosition;
                worldStartPosition = worldPosition;
            }
            screenDeltaPosition = new Vector3(touch.Delta, 0f);
            var length = screenDeltaPosition.Length();
            // A motionless frame adds nothing, so a resting touch keeps its momentum, whereas the
            // mouse overload clears it.
            if (length > 0f) addMomentum(length);
            if (phase == FingerPhase.Canceled) return;
        }
        solveSelection();
    }

    /// <summary>Per-frame update of the mouse finger while the button is held.</summary>
    public void update(int index, Vector3 mousePosition)
    {
        fingerId = index;
        // Starts the delta at the pointer instead of at FarAway, which would read as a huge jump.
        // The update after Began does the same: pressed at x 100, then 130, then 150, the finger
        // reports deltas of 0, 0 and 20.
        if (phase is FingerPhase.Began or FingerPhase.Canceled) screenLastPosition = mousePosition;
        screenPosition = mousePosition;
        if (useWorldPosition) worldPosition = toWorld(mousePosition);
        screenDeltaPosition = screenPosition - screenLastPosition;
        screenLastPosition = screenPosition;
        solveDuplicate();
        // A finger that was free or ended is starting a new press, so the start positions are
        // taken here and stay fixed while the button is held.
        if (phase is FingerPhase.Ended or FingerPhase.Canceled)
        {
            phase = FingerPhase.Began;
            screenStartPosition = screenPosition;
            worldStartPosition = worldPosition;
        }
        else
        {
            var length = screenDeltaPosition.Length();
            if (length > 0f)
            {
                phase = FingerPhase.Moved;
                addMomentum(length);
            }
            else
            {
                phase = FingerPhase.Stationary;
                resetMomentum();
            }
        }
        if (phase != FingerPhase.Canceled) solveSelection();
    }

    /// <summary>
    /// Screen position as a fraction of the screen size, not clamped: x 540 on a 1080 pixel wide
    /// screen gives 0.5.
    /// </summary>
    public void solveDuplicate()
        => screenProportional = new Vector2(screenPosition.X / Screen.Width, screenPosition.Y / Screen.Height);

    private Vector3 toWorld(Vector3 screen)
    {
        var cam = camera();
        return cam is null ? screen : cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
    }

    // The camera the finger was made with, or the bridge's current one once that camera is gone.
    private Camera? camera()
    {
        if (_camera is not null && !_camera.IsDestroyed) return _camera;
        _camera = owner?.getInputCamera();
        return _camera;
    }

    /// <summary>
    /// Rebuilds the selection from nothing on each call. World hits come first, then those of the
    /// optional overlay cast, which uses raw screen pixels as its point; a collider found by both
    /// casts is listed twice.
    /// </summary>
    private void solveSelection()
    {
        touchedObjects.Clear();
        lifeTime += FrameTime.DeltaTime;
        var cam = camera();
        stackedCast(new Vector2(worldPosition.X, worldPosition.Y), cam is null ? 0f : cam.Transform.Position.Z);
        if (owner is not null && owner.useOverlayCast) stackedCast(new Vector2(screenPosition.X, screenPosition.Y), -100f);
    }

    // Casts at the point until the first trigger, switching each hit collider off so the next cast passes through it.
    private void stackedCast(Vector2 point, float depth)
    {
        var mask = owner is null ? Physics2D.DefaultRaycastLayers : owner._layer.value;
        // Marks where this cast's hits begin, since the list may already hold those of the world
        // cast.
        var first = touchedObjects.Count;
        var from = new Vector3(point, depth);
        while (true)
        {
            // With a zero direction the ray tests only the point itself. The same collider would
            // be returned endlessly if it were not switched off below.
            var hit = Physics2D.Raycast(point, Vector2.Zero, float.PositiveInfinity, mask);
            if (!hit.IsHit) break;
            Debug.DrawLine(from, new Vector3(hit.Point, depth), Green);
            touchedObjects.Add(hit);
            hit.Collider!.Enabled = false;
            // Tested after the hit is stored, so the trigger is part of the selection and is
            // switched on again with the others.
            if (hit.Collider.IsTrigger) break;
        }
        for (var i = first; i < touchedObjects.Count; i++) touchedObjects[i].Collider!.Enabled = true;
        if (touchedObjects.Count == 0) Debug.DrawLine(from, from + new Vector3(0f, 0f, 500f), Red);
    }

    public bool hasTouchedSomething() => touchedObjects.Count > 0;

    public bool hasCollider(Collider2D collider)
    {
        for (var i = 0; i < touchedObjects.Count; i++)
            if (touchedObjects[i].Collider == collider) return true;
        return false;
    }

    public bool isCaptured() => captured is not null;

    public bool isCapturedBy(HelperInputObject obj) => captured is not null && captured == obj;

    public void resetMomentum()
    {
        Array.Clear(momentum);
        screenDeltaPosition = Vector3.Zero;
    }

    /// <summary>
    /// Shifts the entries one slot and drops the oldest: 5, 3 followed by a 7 becomes 7, 5, 3.
    /// Array.Copy handles the overlapping ranges.
    /// </summary>
    public void addMomentum(float delta)
    {
        Array.Copy(momentum, 0, momentum, 1, MomentumSlots - 1);
        momentum[0] = delta;
    }

    public float getMomentum()
    {
        var sum = 0f;
        for (var i = 0; i < MomentumSlots; i++) sum += momentum[i];
        return sum;
    }

    /// <summary>
    /// Divides by all ten slots, even unfilled ones: 7, 5 and 3 average 1.5, so a short movement
    /// scores low.
    /// </summary>
    public float getMomentumAverage() => getMomentum() / MomentumSlots;

    public bool hasStayedNearStartTouchPosition(float distanceFromStartPx)
        => Vector3.Distance(screenStartPosition, screenPosition) < distanceFromStartPx;

    /// <summary>
    /// Flattens z in the stored positions too, not just in the result, so that the vector lies in
    /// the screen plane.
    /// </summary>
    public Vector3 getVectorFromStart()
    {
        screenPosition.Z = 0f;
        screenStartPosition.Z = 0f;
        return screenPosition - screenStartPosition;
    }

    public Vector3 getDirFromStart()
    {
        var v = getVectorFromStart();
        // Normalizing a zero vector would divide by zero and yield NaN, so a finger still at its
        // start returns zero.
        return v == Vector3.Zero ? v : Vector3.Normalize(v);
    }

    public override string ToString() => toString();

    public string toString()
        => "id " + fingerId + " (" + phase + ")" + "\n " + fmt(screenPosition.X) + "x" + fmt(screenPosition.Y)
            + "\n selection count ? " + touchedObjects.Count;

    public string toStringFull()
    {
        var sb = new StringBuilder();
        sb.Append("id:").Append(fingerId).Append(' ').Append(isPhaseCanceled() ? "[CANCELED]" : "")
            .Append(" position:").Append(fmt(screenPosition)).Append(" state:").Append(phase);
        sb.Append("\ndir(Start):").Append(fmt(getDirFromStart())).Append(", momentum:").Append(fmt(getMomentum()))
            .Append(", delta:").Append(fmt(screenDeltaPosition)).Append("(mg:").Append(fmt(screenDeltaPosition.Length())).Append(')');
        if (useWorldPosition) sb.Append("\norigin ").Append(fmt(worldStartPosition)).Append(" current ").Append(fmt(worldPosition));
        sb.Append("\nColliders(").Append(touchedObjects.Count).Append(')');
        foreach (var hit in touchedObjects)
        {
            if (hit.Collider is null) continue;
            sb.Append("\n ").Append(hit.Collider.GameObject.Name);
            var parent = hit.Collider.Transform.Parent;
            if (parent is not null) sb.Append(" (").Append(parent.Name).Append(')');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Keeps at most two decimals, with a point in any culture: 3.456 gives 3.46 and 2 gives 2.
    /// </summary>
    internal static string fmt(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    internal static string fmt(Vector3 v) => "(" + fmt(v.X) + ", " + fmt(v.Y) + ", " + fmt(v.Z) + ")";

    internal static string fmt(Vector2 v) => "(" + fmt(v.X) + ", " + fmt(v.Y) + ")";
}
