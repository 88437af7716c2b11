/*
 * Keeps a temporary camera until loading is done or a second audio listener appears. Awake and
 * each Update check the listeners, while a routine begun in Start waits for the engine manager and
 * subscribes to its loading event. Either path destroys the game object.
 */
using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map;

/// <summary>A camera that exists only while the engine loads; it gives way to any other audio listener.</summary>
public class TempCamera : Behaviour
{
    public AudioListener? al;
    private EngineManager? _manager;

    protected override void Awake()
    {
        al = GetComponent<AudioListener>();
        checkDoubleListener();
    }

    protected override void Start() => StartRoutine(waitForManager());

    protected override void Update() => checkDoubleListener();

    protected override void OnDestroy()
    {
        // Destruction can come before the wait has found a manager.
        if (Exists(_manager)) _manager!.onLoadingDone -= onLoadingDone;
    }

    private void checkDoubleListener()
    {
        // The limit of one leaves room for this object's own listener.
        if (al is not null && GameObject.FindObjectsOfType<AudioListener>().Count > 1) Destroy(GameObject);
    }

    private IEnumerator waitForManager()
    {
        while (!Exists(EngineManager.manager)) yield return null;
        _manager = EngineManager.manager;
        _manager!.onLoadingDone += onLoadingDone;
    }

    private void onLoadingDone()
    {
        StopAllRoutines();
        Destroy(GameObject);
    }
}
