/*
 * Keeps a single audio listener and attaches it to the avatar. build registers this component and
 * removes rival listeners; setup then starts a wait that ends when the avatar exists.
 */
using Kestrane.Game.State;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Sound;

/// <summary>The one audio listener of the game: removes the scenes' other listeners and follows the avatar once it is known.</summary>
public class SndHear : SndObject
{
    [NonSerialized] public AudioListener? _listener;

    public override void build()
    {
        base.build();
        // Must be set before the check below, which spares only this listener.
        _listener = GetComponent<AudioListener>();
        KstQueries.setSndHear(this);
        checkForMultipleListeners();
    }

    public void checkForMultipleListeners()
    {
        var listeners = AudioListener.All;
        if (listeners.Count < 2) return;
        // Iterates over a copy, since destroying listeners may change the collection.
        foreach (var listener in listeners.ToArray())
            if (listener != _listener) Destroy(listener);
    }

    public override void setup()
    {
        base.setup();
        followAvatar().Forget(this);
    }

    private async Task followAvatar()
    {
        await FrameTasks.WaitUntil(() => hasAvatarControl, DestroyCancellationToken);
        Transform.SetParent(avatarControl!.Transform, false);
        // Places the listener exactly at the avatar's origin.
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }
}
