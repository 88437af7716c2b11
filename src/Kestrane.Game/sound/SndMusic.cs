using Kestrane.Platform.Scenes;

/// <summary>The music component of the sound hub.</summary>
public class SndMusic : Behaviour
{
    /// <summary>True once the chapter-0 music tracks are loaded.</summary>
    public bool isCh0RefsLoaded;

    /// <summary>Starts the chapter-0 home loop, its volumes faded over <paramref name="fadeDuration"/> seconds.</summary>
    public virtual void playCh0HomeLoop(float fadeDuration) { }
}
