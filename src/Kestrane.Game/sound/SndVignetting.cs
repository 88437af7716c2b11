/// <summary>The vignette's sounds.</summary>
public class SndVignetting : KstObject
{
    /// <summary>Plays the vignette lock sound.</summary>
    public virtual void playVignettingLock() { }
}
