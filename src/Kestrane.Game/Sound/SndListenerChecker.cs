/*
 * Start disables the scene's own listener as soon as one other listener exists. Update then polls
 * each frame until KstQueries.hasSndHear() holds. It then clears up once: the whole object if
 * destroyObject is set, otherwise only the listener and this component.
 */
using Kestrane.Game.State;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Sound;

/// <summary>Keeps a scene's own listener only while the game's listener is absent.</summary>
public class SndListenerChecker : Behaviour
{
    public bool destroyObject;
    [NonSerialized] public AudioListener? listener;

    protected override void Awake() => listener = GetComponent<AudioListener>();

    protected override void Start()
    {
        if (listener is null) return;
        foreach (var other in AudioListener.All)
        {
            if (other == listener) continue;
            listener.Enabled = false;
            break;
        }
    }

    protected override void Update()
    {
        if (!KstQueries.hasSndHear()) return;
        if (destroyObject)
        {
            Destroy(GameObject);
            return;
        }
        if (listener is not null) Destroy(listener);
        Destroy(this);
    }
}
