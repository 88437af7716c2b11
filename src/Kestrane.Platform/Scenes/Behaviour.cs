using System.Collections;
using Kestrane.Platform.Frames;

namespace Kestrane.Platform.Scenes;

/// <summary>
/// A component with engine callbacks.
/// Execution order: <see cref="Awake"/> when created on an active object (else on first activation),
/// <see cref="OnEnable"/>, <see cref="Start"/> in the start phase of the first frame in which it is enabled,
/// then each frame <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> when disabled
/// or deactivated, <see cref="OnDestroy"/> when destroyed (only if it had awoken).
/// Routines started on it stop when its game object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private CancellationTokenSource? _destroyCts;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal BehaviourTypeInfo? TypeInfo;

    /// <summary>Whether the behaviour is enabled. Changing it on an active object runs <see cref="OnEnable"/> or <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken) return;
            Runtime.Require().Objects.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Awoken && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool HasStarted => Started;

    /// <summary>Cancelled when this behaviour is destroyed.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            _destroyCts ??= new CancellationTokenSource();
            return _destroyCts.Token;
        }
    }

    internal void CancelDestroyToken()
    {
        if (_destroyCts is null) return;
        try { _destroyCts.Cancel(); }
        catch (AggregateException ex) { Logging.Log.Exception(ex, this); }
    }

    /// <summary>Starts a frame-stepped routine on this behaviour. Its first step runs inside the call.</summary>
    /// <exception cref="InvalidOperationException">When the game object is inactive or the behaviour destroyed.</exception>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{Name}' ({GetType().Name}): its game object is inactive or destroyed.");
        return Runtime.Require().Routines.Start(this, routine);
    }

    /// <summary>Stops one routine started on this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => Runtime.Current?.Routines.StopAll(this);

    /// <summary>Called once when the behaviour first exists on an active object.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called when the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called once, in the start phase of the first frame in which the behaviour is enabled.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame while enabled and active, once started.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called every frame after updates, routines and tasks.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Called when the behaviour becomes disabled or inactive, and before destruction.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called when the behaviour is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on every live behaviour when the window gains (true) or loses (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Called on every live behaviour when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called on every live behaviour when the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }
}
