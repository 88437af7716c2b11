using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Support;

/// <summary>A behaviour that writes each callback, with the frame number, to a journal shared by all probes of a test.</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = [];

    /// <summary>Run by the next probe's Awake (then cleared), for probes that act while being created.</summary>
    public static Action<Probe>? NextAwake;

    public Action<Probe>? OnStart;
    public Action<Probe>? OnUpdate;

    private void Write(string what) => Journal.Add($"{Name}.{what}@{FrameTime.FrameCount}");

    protected internal override void Awake()
    {
        Write("Awake");
        var act = NextAwake;
        NextAwake = null;
        act?.Invoke(this);
    }

    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void Start() { Write("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Write("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Write("LateUpdate");
    protected internal override void OnDisable() => Write("OnDisable");
    protected internal override void OnDestroy() => Write("OnDestroy");
}
