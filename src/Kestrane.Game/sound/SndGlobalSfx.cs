using Kestrane.Platform.Scenes;

/// <summary>The interface sound pools of the sound hub.</summary>
public class SndGlobalSfx : Behaviour
{
    public virtual void playMapTouch() { }

    public virtual void playSfxTeleportIn() { }
}
