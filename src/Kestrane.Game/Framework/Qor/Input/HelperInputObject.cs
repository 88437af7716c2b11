/*
 * Subscribes to the touch bridge in its constructor, so the bridge must exist by then; otherwise
 * the object stays unlinked and hears no finger events. Each bridge event enters through a private
 * handler that applies the gates (reactToTouch(), then capture by another object), and only then
 * calls the virtual on... method that invokes the owner's callback. The touch and release
 * callbacks need no hit on the owner, while the "over" ones need a hit on one of _colliders.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Physics;
using qor.arena;

namespace qor.input;

/// <summary>
/// The per-object touch adapter of an engine object: listens to the bridge's finger events, matches each finger's hits
/// against its owner's 2D colliders and calls the owner's callbacks. Created by the owner's first input subscription.
/// </summary>
public class HelperInputObject
{
    public const string InputLayerName = "input";

    public ArenaManager? arena;
    public InputTouchFinger? finger;
    public readonly EngineObject owner;
    public bool _overring = true;
    public bool _interactive = true;
    public bool _touching;
    public bool _inputLayerAtStart;
    public bool onlyDuringArenaLiveState;
    public bool dontReactToCapturedFinger;
    public bool captureFingerOnTouch;
    public InputTouchBridge? _input;
    public Collider2D[] _colliders = [];
    public Action<InputTouchFinger>? cbTouch;
    public Action<InputTouchFinger>? cbRelease;
    public Action<InputTouchFinger>? cbStayOver;
    public Action<InputTouchFinger, RaycastHit2D>? cbTouchOver;
    public Action<InputTouchFinger, RaycastHit2D>? cbReleaseOver;

    /// <summary>
    /// True only between a successful subscription and unlink(), which makes a second unlink()
    /// harmless.
    /// </summary>
    private bool _linked;

    public HelperInputObject(EngineObject owner)
    {
        this.owner = owner;
        _input = InputTouchBridge.get();
        if (_input is null)
        {
            Debug.LogWarning("can't subscribe to input if InputTouchBridge doesn't exist at this point", owner);
            return;
        }
        // Remembered so that setInteractive(true) puts back on the input layer only an owner that
        // started there.
        _inputLayerAtStart = owner.GameObject.Layer == LayerMask.NameToLayer(InputLayerName);
        // Taken once, inactive children included; colliders added later are matched only after
        // setupCollider() supplies a new array.
        _colliders = owner.GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true).ToArray();
        _input.onTouch += handleTouch;
        _input.onRelease += handleRelease;
        _input.onOverring += handleOverring;
        _linked = true;
        arena = ArenaManager.get();
    }

    public virtual void unlink()
    {
        if (!_linked || _input is null) return;
        _linked = false;
        _input.onTouch -= handleTouch;
        _input.onRelease -= handleRelease;
        _input.onOverring -= handleOverring;
    }

    public bool isLinked() => _linked;

    private void handleTouch(InputTouchFinger f)
    {
        if (!reactToTouch()) return;
        if (dontReactToCapturedFinger && isHeldByAnother(f)) return;
        // Called before the hit test, so cbTouch also hears touches that land elsewhere.
        onTouch(f);
        if (getLocalMatchingColliderWithFinger(f) is not { } hit) return;
        _touching = true;
        // The gate is tested again because the callback just run may have switched interactivity
        // off. Capture comes before onTouchOver so that its listeners already see the finger as
        // held.
        if (reactToTouch() && captureFingerOnTouch && f.captured is null) f.captured = this;
        onTouchOver(f, hit);
    }

    private void handleOverring(InputTouchFinger f)
    {
        if (!reactToTouch() || !_overring) return;
        if (dontReactToCapturedFinger && isHeldByAnother(f)) return;
        if (getLocalMatchingColliderWithFinger(f) is not null) onOverring(f);
    }

    private void handleRelease(InputTouchFinger f)
    {
        if (!reactToTouch()) return;
        // Capture is given up before the _interactive test: in arena mode reactToTouch() ignores
        // _interactive, so an object switched off meanwhile still lets go of its finger.
        if (f.isCapturedBy(this)) f.captured = null;
        if (!_interactive) return;
        if (dontReactToCapturedFinger && isHeldByAnother(f)) return;
        // Saved because _touching is cleared before the callbacks; onReleaseOver needs a touch
        // that began on the owner and a finger still over it.
        var wasTouching = _touching;
        _touching = false;
        onRelease(f);
        if (wasTouching && getLocalMatchingColliderWithFinger(f) is { } hit) onReleaseOver(f, hit);
    }

    private bool isHeldByAnother(InputTouchFinger f) => f.captured is not null && f.captured != this;

    public virtual void onTouch(InputTouchFinger f)
    {
        if (!reactToTouch()) return;
        finger = f;
        cbTouch?.Invoke(f);
    }

    public virtual void onRelease(InputTouchFinger f)
    {
        // Only the finger stored by the latest onTouch counts; releases of others are ignored
        // here.
        if (!reactToTouch() || f != finger) return;
        finger = null;
        InputSelectionManager.manager?.remove(owner);
        cbRelease?.Invoke(f);
    }

    public virtual void onOverring(InputTouchFinger f) => cbStayOver?.Invoke(f);

    public virtual void onTouchOver(InputTouchFinger f, RaycastHit2D hit)
    {
        InputSelectionManager.manager?.add(owner);
        cbTouchOver?.Invoke(f, hit);
    }

    public virtual void onReleaseOver(InputTouchFinger f, RaycastHit2D hit) => cbReleaseOver?.Invoke(f, hit);

    public virtual void setInteractive(bool flag)
    {
        _interactive = flag;
        if (!flag) owner.GameObject.Layer = 0;
        else if (_inputLayerAtStart) owner.GameObject.Layer = LayerMask.NameToLayer(InputLayerName);
    }

    /// <summary>
    /// Takes the same path as a bridge touch, gates and capture included.
    /// </summary>
    public void assignFinger(InputTouchFinger f) => handleTouch(f);

    public void setupCollider(Collider2D[] colliders) => _colliders = colliders;

    public void setOverringCapacity(bool flag) => _overring = flag;

    public bool isInteractive() => _interactive;

    public bool isTouching() => _touching;

    public RaycastHit2D? getLocalMatchingColliderWithFinger(InputTouchFinger f)
    {
        // The first matching hit in touchedObjects order wins, even if other colliders of the
        // owner are also under the finger.
        for (var i = 0; i < f.touchedObjects.Count; i++)
        {
            var hit = f.touchedObjects[i];
            if (hit.Collider is not null && compareWithLocalCollider(hit.Collider)) return hit;
        }
        return null;
    }

    public bool compareWithLocalCollider(Collider2D collider) => Array.IndexOf(_colliders, collider) >= 0;

    /// <summary>With <see cref="onlyDuringArenaLiveState"/>, only while the arena can update and its round is live.</summary>
    public bool reactToTouch()
    {
        if (onlyDuringArenaLiveState) return arena is not null && !arena.IsDestroyed && arena.canUpdate() && arena.isArenaStateLive();
        return _interactive;
    }
}
