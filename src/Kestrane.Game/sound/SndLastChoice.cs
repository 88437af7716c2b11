/// <summary>The ambience and validation sound of the game's last choice.</summary>
public class SndLastChoice : KstObject
{
    public virtual void playLastChoiceAmb() { }

    public virtual void updateLastChoiceFilledValues(float normalizedFilledValue, int idx) { }

    public virtual void fadeOutLastChoiceAmb() { }

    public virtual void playLastChoiceValidationSfx() { }
}
