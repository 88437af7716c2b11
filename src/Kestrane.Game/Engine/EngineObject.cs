/*
 * Gives game objects a staged start, a gated update, and optional visibility and input helpers.
 * Awake builds the object at once, while Start launches a routine that waits for EngineManager
 * before running the setup stages and marking the object ready. Updates need a separate
 * EngineManager.subscribe call, which this class does not make; destroy undoes it. EngineManager
 * then asks canUpdate each frame before calling updateEngine.
 */
using System.Collections;
using System.Text;
using Kestrane.Game.DebugTools;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;
using qor.input;

namespace Kestrane.Game.Engine;

/// <summary>
/// Base component of every game object. Life cycle: <see cref="build"/> when created; then, once an engine manager
/// exists and has finished loading, <see cref="setupEarly"/>, <see cref="setup"/> one frame later and <see cref="setupLate"/>
/// one frame after that, when the object becomes ready. <see cref="updateEngine"/> is called by the engine manager
/// on subscribed objects; <see cref="destroy"/> when the component is destroyed.
/// </summary>
public class EngineObject : Behaviour
{
    public enum VisibilityMode
    {
        NONE = 0,
        SPRITE = 1,
        UI = 2,
        MESH = 3,
        SKINNED = 4,
    }

    public int engineLayer;
    protected Transform _eoTransform = null!;
    [SerializeField] protected bool _unfreeze = true;
    /// <summary>
    /// Stays false until setupLate has returned; canUpdate and overrideEngineLayer both depend on
    /// it.
    /// </summary>
    protected bool _ready;
    public HelperVisible? visibility;
    [SerializeField] protected bool logs;
    public HelperInputObject? inputObject;
    /// <summary>
    /// Shared by all instances, so only the first object to wake applies the saved log setting.
    /// </summary>
    private static bool _isSetSaveLogsSet;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => _isSetSaveLogsSet = false;

    /// <summary>
    /// build runs inside Awake, after _eoTransform is set, so overrides of build may use that field
    /// but cannot count on the engine being loaded. An override of Awake that skips the base call
    /// loses all of this.
    /// </summary>
    protected override void Awake()
    {
        if (!_isSetSaveLogsSet)
        {
            _isSetSaveLogsSet = true;
            if (KstSavePrefs.getSaveLogs())
            {
                LogSaver.isSavingLogs = true;
                LogSaver.SubscribeToLogEvents();
            }
            else
            {
                LogSaver.isSavingLogs = false;
            }
        }
        _eoTransform = Transform;
        _ready = false;
        build();
    }

    /// <summary>
    /// An override must call the base, or the setup stages do not run and the object is never made
    /// ready here.
    /// </summary>
    protected override void Start() => StartRoutine(setupRoutine());

    /// <summary>
    /// Only the owner unlinks an input adapter; an object that borrowed one through
    /// subscribeToInput leaves it working for its carrier.
    /// </summary>
    protected override void OnDestroy()
    {
        // The adapter would otherwise go on calling a dead owner on every touch.
        if (inputObject is not null && inputObject.owner == this) inputObject.unlink();
        destroy();
    }

    /// <summary>
    /// If loading is over by frame 10, setupEarly runs in 10, setup in 11, and setupLate in 12,
    /// where _ready turns true. The wait tests state_loading and not state_live, so a paused engine
    /// does not hold setup back.
    /// </summary>
    private IEnumerator setupRoutine()
    {
        while (!Exists(EngineManager.manager)) yield return null;
        while (EngineManager.state_loading) yield return null;
        setupEarly();
        yield return null;
        setup();
        yield return null;
        setupLate();
        _ready = true;
    }

    /// <summary>
    /// Creates the visibility helper; an override that omits the base call leaves visibility null
    /// unless it calls buildVisibilty itself.
    /// </summary>
    public virtual void build() => buildVisibilty();

    public void buildVisibilty()
    {
        // Called during Awake, so an override must choose its mode without relying on anything
        // prepared in setup.
        var mode = getVisibilityType();
        switch (mode)
        {
            case VisibilityMode.NONE:
                break;
            case VisibilityMode.SPRITE:
                visibility = new HelperVisibleSprite(this);
                break;
            case VisibilityMode.UI:
                visibility = new HelperVisibleUi(this);
                break;
            case VisibilityMode.MESH:
                visibility = new HelperVisibleMesh(this);
                break;
            case VisibilityMode.SKINNED:
                visibility = new HelperVisibleSkinned(this);
                break;
            default:
                Debug.LogError("this visibilty mode (" + mode + ") is not implem yet", this);
                break;
        }
    }

    public virtual VisibilityMode getVisibilityType() => VisibilityMode.NONE;

    public virtual void setupEarly() { }

    /// <summary>
    /// Second half of the helper's creation: build constructs it, and this sets it up a frame after
    /// setupEarly. Overrides need the base call if they use visibility.
    /// </summary>
    public virtual void setup() => visibility?.setup();

    public virtual void setupLate() { }

    public virtual void updateEngine() { }

    public virtual void updateEngineLate() { }

    /// <summary>
    /// ActiveSelf is the object's own flag, so an inactive parent is not considered here. Overrides
    /// that add conditions should keep the base result, or updateEngine may run before setup is
    /// complete.
    /// </summary>
    public virtual bool canUpdate() => Enabled && GameObject.ActiveSelf && _ready && _unfreeze;

    public virtual string toString()
    {
        var sb = new StringBuilder();
        sb.Append(Name).Append(" [").Append(GetType().FullName).Append(']');
        sb.Append("\n └ ").Append(iStringFormatBool("UNfreezed", _unfreeze));
        sb.Append("\n └ ").Append(iStringFormatBool("can update", canUpdate()));
        sb.Append("\n └ ").Append(iStringFormatBool("ready", _ready));
        sb.Append(string.Join(" , ", Enabled, GameObject.ActiveSelf, _ready, _unfreeze));
        return sb.ToString();
    }

    /// <summary>
    /// Runs on destruction even if the object never subscribed, when removing it from the list
    /// changes nothing. Overrides should call the base, or a subscribed object stays in the
    /// manager's list.
    /// </summary>
    public virtual void destroy()
    {
        if (Exists(EngineManager.manager)) EngineManager.manager!.unsubscribe(this);
    }

    public virtual string getStamp(bool showFrame = false)
    {
        var sb = new StringBuilder();
        if (showFrame) sb.Append(FrameTime.FrameCount);
        sb.Append(" <color=teal>").Append(GetType().FullName).Append("</color> | <b>");
        var parent = Transform.Parent;
        if (parent is not null) sb.Append(parent.Name).Append('/');
        sb.Append(Name).Append("</b> | ");
        return sb.ToString();
    }

    public string toDebug() => toString();

    public string iStringFormatBool(string label, bool val)
        => label + " ? " + (val ? "<color=green>true</color>" : "<color=red><b>false</b></color>");

    public bool isReady() => _ready;

    public bool isFreezed() => !_unfreeze;

    public void setFreeze(bool flag) => _unfreeze = !flag;

    /// <summary>
    /// Accepted up to and including setupLate, since _ready is set only after it; later calls log
    /// an error and leave the layer unchanged.
    /// </summary>
    public void overrideEngineLayer(int newLayer)
    {
        if (_ready)
        {
            Debug.LogError("you can't switch layer after constructor", this);
            return;
        }
        engineLayer = newLayer;
    }

    /// <summary>
    /// Keeps the depth: moving an object at (5, 6, 7) to (1, 2) gives (1, 2, 7).
    /// </summary>
    public System.Numerics.Vector3 setXYPosition(System.Numerics.Vector2 newPosition)
    {
        var p = Transform.Position;
        p = new System.Numerics.Vector3(newPosition.X, newPosition.Y, p.Z);
        Transform.Position = p;
        return p;
    }

    public HelperInputObject? getIO() => inputObject;

    /// <summary>
    /// The first adapter obtained is kept, so carryName is ignored on later calls. A carrier's
    /// adapter is shared only if it already exists at this moment; if the carrier is missing or has
    /// none yet, the object gets an adapter of its own.
    /// </summary>
    public HelperInputObject subscribeToInput(string carryName)
    {
        if (inputObject is not null) return inputObject;
        if (!string.IsNullOrEmpty(carryName))
        {
            var carrier = GameObject.Find(carryName);
            if (carrier is null)
            {
                Debug.LogWarning("asking for inputobject carry " + carryName + " but couldn't find it", this);
            }
            else if (carrier.GetComponent<EngineObject>()?.inputObject is { } shared)
            {
                inputObject = shared;
                return shared;
            }
        }
        inputObject = new HelperInputObject(this);
        return inputObject;
    }

    public HelperInputObject subscribeToTouchRelease(Action<InputTouchFinger> touch, Action<InputTouchFinger> release)
    {
        // An empty name skips the carrier search, but an adapter obtained earlier is reused, even
        // a shared one. Handlers are added each time, so subscribing the same pair twice makes
        // both run twice.
        var io = subscribeToInput("");
        io.cbTouch += touch;
        io.cbRelease += release;
        return io;
    }

    public HelperInputObject subscribeToTouchReleaseOver(Action<InputTouchFinger, RaycastHit2D> touchOver, Action<InputTouchFinger, RaycastHit2D> releaseOver)
    {
        var io = subscribeToInput("");
        io.cbTouchOver += touchOver;
        io.cbReleaseOver += releaseOver;
        return io;
    }

    /// <summary>
    /// Only the inner call is compiled away without VERBOSE; callers still build the data string in
    /// every build.
    /// </summary>
    public void log(string data, Transform? logTarget = null) => logIfAsked(data, logTarget ?? Transform);

    [System.Diagnostics.Conditional("VERBOSE")]
    private void logIfAsked(string data, Transform logTarget)
    {
        if (logs) Debug.Log(data, logTarget);
    }

    public void drawCircle(System.Numerics.Vector3 position, float radius, Kestrane.Platform.Rendering.Color color, float alpha = 1f, string label = "") { }

    public void drawCross(System.Numerics.Vector3 position, float size, Kestrane.Platform.Rendering.Color color, string label = "") { }

    public bool isSelection() => false;
}
