/// <summary>The noise layer behind the dialog and the choices.</summary>
public class DialogNoiseBackground : DialogObject
{
    public bool IsVisible { get; set; }

    public virtual void setPersoNoiseRelated() { }

    public virtual void fadeInChoicesBackgroundAnim() { }

    public virtual void fadeOutChoicesBackgroundAnim(bool withDelay) { }

    public virtual void startFadeOut(bool withDelay) { }
}
