/// <summary>The interface sounds of the sound hub.</summary>
public class SndGlobalSfx : KstObject
{
    public virtual void playDialogNotice() { }
}
