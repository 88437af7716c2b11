using Kestrane.Platform.Scenes;

/// <summary>The music component of the sound hub.</summary>
public class SndMusic : Behaviour
{
    /// <summary>True once the chapter-0 music tracks are loaded.</summary>
    public bool isCh0RefsLoaded;

    /// <summary>Loads the chapter-0 music tracks; <see cref="isCh0RefsLoaded"/> becomes true when they are.</summary>
    public virtual Task loadCh0MusicTracksAsync() => Task.CompletedTask;

    /// <summary>Mutes every chapter-music track.</summary>
    public virtual void muteChapterMusic() { }

    /// <summary>Starts the chapter-0 drums loop at full volume and the strings loop silent.</summary>
    public virtual void playCh0OtherLoops() { }

    /// <summary>Fades the chapter-0 strings loop in.</summary>
    public virtual void fadeInCh0StringsLoop() { }

    /// <summary>Starts the chapter-0 home loop, its volumes faded over <paramref name="fadeDuration"/> seconds.</summary>
    public virtual void playCh0HomeLoop(float fadeDuration) { }
}
