/*
 * Holds the part of a visual that does not depend on what draws it. Subclasses find the renderer
 * and read or write its colour and visibility; alpha, colour changes and fades are built here on
 * getColor and swapColor. Fades are iterators started on the carrier, and coFade holds the running
 * one so that a new fade can stop it. The collider's rectangle is cached by updateBounds, which
 * has to run again after the collider moves or changes size.
 */
using System.Collections;
using System.Numerics;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>
/// One interface to an engine object's look, whatever draws it (sprite, UI graphic, mesh or skinned mesh): show and
/// hide, alpha and colour, flipping, bounds, and two alpha fades run as routines on the owning component.
/// Set-up order: the constructor runs <see cref="setup"/> once; the owner's set-up phase runs it again.
/// </summary>
public abstract class HelperVisible
{
    /// <summary>
    /// The collider's rectangle at the last updateBounds, X and Y being its minimum corner; this
    /// class leaves it empty without a collider.
    /// </summary>
    protected RectangleF _bounds;
    /// <summary>
    /// Takes its size from _bounds in updateBounds and its position from the pivot in
    /// getWorldBounds.
    /// </summary>
    protected RectangleF _wbounds;
    protected Collider? _collider;
    protected Behaviour? _routineCarrier;
    protected Transform _t;
    protected Transform? _symbolCarry;
    protected Routine? coFade;

    protected HelperVisible(Transform? pivot, Behaviour? routineCarry)
    {
        _routineCarrier = routineCarry;
        if (pivot is not null && !pivot.GameObject.ActiveSelf) Debug.LogWarning("pivot gameobject is not active ?", pivot);
        if (pivot is null)
        {
            Debug.LogError("no transform ?", routineCarry);
            // Without a pivot every operation would fail on first use; the carrier's transform keeps the visual usable.
            pivot = routineCarry?.Transform ?? throw new ArgumentNullException(nameof(pivot), "A visual needs a pivot transform or a carrier component.");
        }
        _t = pivot;
        // setup does not repeat this search, so a collider added later is not picked up by it.
        _collider = pivot.GetComponent<Collider>() ?? pivot.GetComponentInChildren<Collider>(includeInactive: true);
        // This virtual call reaches overrides before the subclass constructor's body runs, so they
        // can rely only on the fields set above and on field initialisers.
        setup();
    }

    /// <summary>The name the warnings print: the carrier's, else the pivot's.</summary>
    protected string carrierName => _routineCarrier is not null ? _routineCarrier.Name : _t.Name;

    /// <summary>The object the warnings point at: the carrier's, else the pivot's.</summary>
    protected PlatformObject carrierContext => _routineCarrier is not null ? _routineCarrier.GameObject : _t.GameObject;

    public virtual void setup()
    {
        // Renderers come first because an override of fetchCarrySymbol may read what fetchRenders
        // found.
        fetchRenders();
        _symbolCarry = fetchCarrySymbol();
        updateBounds();
    }

    public virtual void updateBounds()
    {
        if (_collider is not null)
        {
            var b = _collider.Bounds;
            // Centre (5, 3) and size (4, 2) give X 3, Y 2, width 4 and height 2.
            _bounds = new RectangleF(b.Center.X - b.Size.X / 2f, b.Center.Y - b.Size.Y / 2f, b.Size.X, b.Size.Y);
        }
        _wbounds = _wbounds with { Width = _bounds.Width, Height = _bounds.Height };
    }

    public virtual void setAlpha(float newAlpha)
    {
        var c = getColor();
        swapColor(new Color(c.R, c.G, c.B, newAlpha));
    }

    public virtual float getAlpha() => getColor().A;

    /// <summary>
    /// Runs on each setup, first from the base constructor, so an implementation has to cope with
    /// repeated calls.
    /// </summary>
    public abstract void fetchRenders();

    public abstract Transform? fetchCarrySymbol();

    public abstract Color getColor();

    public abstract void swapColor(Color col);

    public abstract void setVisibility(bool flag);

    public abstract bool isVisible();

    public abstract Bounds getSymbolBounds();

    public virtual void flipHorizontal(int dir) => flip(_t, dir);

    protected static void flip(Transform tr, int dir)
    {
        var s = tr.LocalScale;
        // Zero counts as positive. Using the absolute scale makes the call repeatable: X of -2
        // with dir 1 gives 2, and stays 2 when called again.
        var sign = dir < 0 ? -1f : 1f;
        tr.LocalScale = new Vector3(sign * MathF.Abs(s.X), s.Y, s.Z);
    }

    /// <summary>
    /// Ignores the alpha of col and keeps the current one; swapColor replaces both.
    /// </summary>
    public void setColor(Color col) => swapColor(new Color(col.R, col.G, col.B, getAlpha()));

    public void show() => setVisibility(true);

    public void hide() => setVisibility(false);

    public void fadeStep(float targetAlpha, float step) => setAlpha(moveToward(getAlpha(), targetAlpha, step));

    public void fadeByDuration(float targetAlpha, float duration, Action<float>? onFadingDone, float? startingAlpha = null)
        => startFade(processFadingDuration(targetAlpha, duration, onFadingDone, startingAlpha));

    public void fadeBySpeed(float targetAlpha, float speed, Action<float>? onFadingDone, float? startingAlpha = null)
        => startFade(processFadingSpeed(targetAlpha, speed, onFadingDone, startingAlpha));

    /// <summary>
    /// The body is an iterator, so nothing in it runs before StartRoutine. On an early return the
    /// starting alpha is not applied and onFadingDone is not called.
    /// </summary>
    private void startFade(IEnumerator body)
    {
        var carrier = _routineCarrier;
        if (carrier is null || carrier.IsDestroyed)
        {
            Debug.LogError("no component to run the fade of " + _t.Name + " on; the alpha stays at " + getAlpha(), _t);
            return;
        }
        // Done before the activity check, so a request on an inactive object still ends the
        // earlier fade, whose onFadingDone is then not called.
        if (coFade is not null)
        {
            carrier.StopRoutine(coFade);
            coFade = null;
        }
        if (!carrier.GameObject.ActiveInHierarchy)
        {
            Debug.LogWarning("fade asked on " + carrierName + " while its object is inactive; the alpha stays at " + getAlpha(), carrierContext);
            return;
        }
        var routine = carrier.StartRoutine(body);
        // A fade that ends in its first step has already cleared coFade.
        if (routine.IsRunning) coFade = routine;
    }

    private IEnumerator processFadingDuration(float targetAlpha, float duration, Action<float>? onFadingDone, float? startingAlpha)
    {
        var timer = 0f;
        if (startingAlpha.HasValue) setAlpha(startingAlpha.Value);
        // Read after the starting alpha is applied, so the fade interpolates from that value.
        var start = getAlpha();
        if (!(duration > 0f))
        {
            endFade(targetAlpha, onFadingDone);
            yield break;
        }
        while (true)
        {
            // Tested before the timer advances, so the target alpha is held for one frame before
            // the callback. Duration 1 with frames of 0.5 gives half way, then the target, then
            // the end.
            if (timer >= duration)
            {
                endFade(targetAlpha, onFadingDone);
                yield break;
            }
            timer += GameTime.deltaTime;
            setAlpha(float.Lerp(start, targetAlpha, Math.Clamp(timer / duration, 0f, 1f)));
            yield return null;
        }
    }

    private IEnumerator processFadingSpeed(float targetAlpha, float speed, Action<float>? onFadingDone, float? startingAlpha)
    {
        if (startingAlpha.HasValue) setAlpha(startingAlpha.Value);
        while (true)
        {
            var alpha = getAlpha();
            // Exact comparison can end the loop because moveToward returns the target itself on
            // its last step. speed has to be positive, or a differing alpha never arrives.
            if (alpha == targetAlpha)
            {
                endFade(targetAlpha, onFadingDone);
                yield break;
            }
            setAlpha(moveToward(alpha, targetAlpha, speed * FrameTime.DeltaTime));
            yield return null;
        }
    }

    private void endFade(float targetAlpha, Action<float>? onFadingDone)
    {
        // Cleared before the callback, so a fade started from inside it keeps its own routine in
        // coFade.
        coFade = null;
        onFadingDone?.Invoke(targetAlpha);
    }

    /// <summary>
    /// Does not overshoot for a non-negative step: from 0.2 towards 1 by 0.5 gives 0.7, then 1.
    /// </summary>
    private static float moveToward(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public RectangleF getRect() => _bounds;

    /// <summary>
    /// Without a collider, logs an error and gives a zero-size box at the pivot.
    /// </summary>
    public Bounds getColliderBounds()
    {
        if (_collider is not null) return _collider.Bounds;
        Debug.LogError("no collider for " + _t.GameObject, _t);
        return new Bounds(_t.Position, Vector3.Zero);
    }

    /// <summary>
    /// Centres the cached size on the pivot's present position, so movement is followed but a size
    /// change needs updateBounds first.
    /// </summary>
    public RectangleF getWorldBounds()
    {
        var p = _t.Position;
        _wbounds = _wbounds with { X = p.X - _bounds.Width / 2f, Y = p.Y - _bounds.Height / 2f };
        return _wbounds;
    }

    public Transform getSymbolTransform() => _t;

    public void setSymbolTransformScale(Vector3 newScale) => _t.LocalScale = newScale;

    public bool isSprite() => this is HelperVisibleSprite;

    public bool isUi() => this is HelperVisibleUi;
}
