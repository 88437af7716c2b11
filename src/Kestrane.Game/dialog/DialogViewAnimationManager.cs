/// <summary>Tells whether the presentation's animations may be skipped.</summary>
public class DialogViewAnimationManager : DialogObject
{
    public bool canSkip() => true;
}
