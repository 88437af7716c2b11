/*
 * Carries one field for each kind of value a scene document may set, from enums and vectors to
 * lists and references to other objects, and records what it saw when its lifecycle methods ran.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;

namespace Kestrane.Tests.Platform.Serialization.Fixtures;

public sealed class Mover : Behaviour
{
    public Mood Mood;
    public Vector3 Target;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public List<int> Steps = [];
    public float[] Weights = [];
    public Tuning? Tuning = new();
    public GameObject? Other;
    public Transform? OtherTransform;
    public ShapeRenderer? Shape;
    public Mover? Partner;
    [SerializeField] private int _secret = 7;

    public int Secret => _secret;

    public GameObject? OtherAtAwake { get; private set; }
    public float? SpeedAtAwake { get; private set; }
    public int AwakeCount { get; private set; }
    public int EnableCount { get; private set; }

    protected internal override void Awake()
    {
        AwakeCount++;
        // Copies the state at this moment: if fields were filled only after Awake, OtherAtAwake
        // would stay null even though Other is set later.
        OtherAtAwake = Other;
        SpeedAtAwake = Tuning?.Speed;
    }

    protected internal override void OnEnable() => EnableCount++;
}
