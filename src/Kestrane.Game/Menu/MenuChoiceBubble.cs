using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>
/// One answer of a menu confirmation, a speech-bubble button laid out with the other one. When either is touched both
/// leave the layout: the chosen one fades out where it is, the other slides down out of the panel.
/// </summary>
public class MenuChoiceBubble : MenuObject
{
    public KstDialogChoice.eDialogChoice choice;
    public float choiceWidth;
    public LayoutElement? layoutElement;
    public CanvasGroup? canvasGroup;
    public Button? button;
    public MenuMainSettings? settings;

    public RectTransform? RectTransform { get; private set; }

    public float CurrentHeight { get; set; }

    public override void build()
    {
        base.build();
        layoutElement = GetComponent<LayoutElement>();
        RectTransform = Kestrane.Platform.Ui.RectTransform.Of(GameObject);
        canvasGroup = GetComponent<CanvasGroup>();
        button = GetComponent<Button>();
    }

    public override void setup()
    {
        base.setup();
        if (!hasMenuControl)
        {
            Debug.LogError(getStamp() + " no menuController?", this);
            return;
        }
        settings = menuControl!.mainSettings;
    }

    /// <summary>Laid out again, interactable, at the base opacity; the panels call it before they are shown.</summary>
    public void reset()
    {
        var s = requireSettings();
        if (canvasGroup is not null) canvasGroup.Alpha = s.baseChoicesOpacity;
        if (layoutElement is not null) layoutElement.IgnoreLayout = false;
        if (button is not null) button.Interactable = true;
    }

    /// <summary>Takes the bubble out of its layout group and rests it on its parent's bottom edge, on its own side.</summary>
    public void detachChoiceFromLayoutGroup()
    {
        var s = requireSettings();
        if (button is not null) button.Interactable = false;
        var w = choiceWidth + s.choicesInternalMargin;
        var h = CurrentHeight;
        if (layoutElement is not null) layoutElement.IgnoreLayout = true;
        var rect = RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        if (choice == KstDialogChoice.eDialogChoice.a)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = new Vector2(-w, h);
        }
        else
        {
            rect.OffsetMin = new Vector2(w, 0f);
            rect.OffsetMax = new Vector2(0f, h);
        }
    }

    public void slideDown() => slideDownTask().Forget(this);

    public void fadeOut(Action? onDone) => fadeOutTask(onDone).Forget(this);

    private async Task slideDownTask()
    {
        var s = requireSettings();
        var rect = RectTransform!;
        var fromMin = rect.OffsetMin;
        var fromMax = rect.OffsetMax;
        var toMinY = -(CurrentHeight + s.bottomMargin);
        var toMaxY = -s.bottomMargin;
        // A speed of 0 or less has no duration: the bubble is put at its target at once.
        for (var t = 0f; t <= 1f && s.choicesSlideDownAnimSpeed > 0f; t += FrameTime.DeltaTime * s.choicesSlideDownAnimSpeed)
        {
            var a = s.choicesSlideDownAnimationCurve.Evaluate(t);
            rect.OffsetMin = new Vector2(fromMin.X, fromMin.Y * (1f - a) + toMinY * a);
            rect.OffsetMax = new Vector2(fromMax.X, fromMax.Y * (1f - a) + toMaxY * a);
            await FrameTasks.NextFrame();
        }
        rect.OffsetMin = new Vector2(fromMin.X, toMinY);
        rect.OffsetMax = new Vector2(fromMax.X, toMaxY);
    }

    private async Task fadeOutTask(Action? onDone)
    {
        var s = requireSettings();
        var origin = canvasGroup?.Alpha ?? 1f;
        if (s.choiceFadeOutAnimSpeed > 0f)
            await animate(y =>
            {
                if (canvasGroup is not null) canvasGroup.Alpha = (1f - y) * origin;
            }, null, null, new AnimationParams { curve = s.choiceFadeOutAnimationCurve, speed = s.choiceFadeOutAnimSpeed });
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        onDone?.Invoke();
    }

    // A bubble shown by activating its parent is reset before its own set-up has run: it asks the menu itself.
    private MenuMainSettings requireSettings()
        => settings ??= KstQueries.getMenuController()?.mainSettings
            ?? throw new InvalidOperationException(getStamp() + " has no menu settings; it needs a menu controller");
}
