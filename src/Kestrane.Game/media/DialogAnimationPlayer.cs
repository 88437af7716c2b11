/// <summary>Plays the animation states of dialog media.</summary>
public class DialogAnimationPlayer : DialogObject
{
    /// <summary>An animation state has ended.</summary>
    public static event Action? OnAnimEnd;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => OnAnimEnd = null;

    public static void sendAnimEnd() => OnAnimEnd?.Invoke();

    public virtual void playAnim(string animName) { }

    public virtual void setAnimToFirstFrame(string animName) { }

    public virtual void setAnimToLastFrame(string animName, bool triggerAnimEndEvt) { }
}
