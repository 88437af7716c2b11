using System.Collections;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// A game component with a canvas group that shows and hides at once or with a 0.5 s fade along the ease curve.
/// Input stops at once when hiding; a fade that is running is not stopped by a later show or hide.
/// </summary>
public class KstUIObject : KstObject
{
    public CanvasGroup? canvasGroup;
    public RectTransform? rectTransform;

    public override void build()
    {
        base.build();
        canvasGroup = GetComponent<CanvasGroup>();
        rectTransform = GetComponent<RectTransform>();
        if (canvasGroup is null) Debug.LogError("KstUIObject | " + Name + " has no canvas group; it cannot show or hide", this);
    }

    public void enableCanvasGroup(bool setAlpha)
    {
        if (canvasGroup is null) return;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
        if (setAlpha) canvasGroup.Alpha = 1f;
    }

    public void disableCanvasGroup(bool setAlpha)
    {
        if (canvasGroup is null) return;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        if (setAlpha) canvasGroup.Alpha = 0f;
    }

    public virtual void show(bool fade, Action? onDone)
    {
        beforeShown();
        if (!fade || !canFade())
        {
            enableCanvasGroup(true);
            onDone?.Invoke();
            return;
        }
        StartRoutine(fadeIn(() =>
        {
            enableCanvasGroup(false);
            onDone?.Invoke();
        }));
    }

    public virtual void hide(bool fade, Action? onDone)
    {
        beforeHidden();
        if (!fade || !canFade())
        {
            disableCanvasGroup(true);
            onDone?.Invoke();
            return;
        }
        disableCanvasGroup(false);
        StartRoutine(fadeOut(onDone));
    }

    public virtual void beforeShown() { }

    public virtual void beforeHidden() { }

    // A fade runs as a routine of this component, which needs an active object; otherwise the end state is applied at once.
    private bool canFade()
    {
        if (canvasGroup is null) return false;
        if (GameObject.ActiveInHierarchy) return true;
        Debug.LogWarning("KstUIObject | " + Name + " is inactive and cannot fade; its canvas group takes its end state at once", this);
        return false;
    }

    private IEnumerator fadeIn(Action onComplete)
    {
        var t = 0f;
        while (t <= 1f)
        {
            canvasGroup!.Alpha = EaseCurve01.Evaluate(t);
            t += 2f * FrameTime.DeltaTime;
            yield return null;
        }
        enableCanvasGroup(true);
        onComplete();
    }

    private IEnumerator fadeOut(Action? onDone)
    {
        canvasGroup!.Interactable = false;
        var t = 0f;
        while (t <= 1f)
        {
            canvasGroup.Alpha = 1f - EaseCurve01.Evaluate(t);
            t += 2f * FrameTime.DeltaTime;
            yield return null;
        }
        disableCanvasGroup(true);
        onDone?.Invoke();
    }
}
