using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;

namespace Kestrane.Game.Menu;

/// <summary>
/// A yes-or-no panel of the menu: two choice bubbles, cancel (index 0) and confirm (index 1). A touched choice pinches,
/// both bubbles leave their layout, and after the settings' delay the touched one fades out while the other slides
/// down; the choice acts once the fade is over. A second touch during that time is ignored.
/// </summary>
public abstract class MenuConfirmPanel : MenuPanel
{
    public static readonly int Pinch = Animator.StringToHash("Pinch");

    /// <summary>Cancel at index 0, confirm at index 1.</summary>
    public MenuChoiceBubble?[] choices = new MenuChoiceBubble?[2];
    public Animator? cancelChoiceAnimator;
    public Animator? confirmChoiceAnimator;
    private bool isChoosing;

    public Kestrane.Platform.Ui.Button? cancelBtn => choices.Length > 0 ? choices[0]?.button : null;

    public Kestrane.Platform.Ui.Button? confirmBtn => choices.Length > 1 ? choices[1]?.button : null;

    /// <summary>A choice has been touched and its animation is running.</summary>
    public bool IsChoosing => isChoosing;

    public override void setup()
    {
        base.setup();
        if (choices.Length != 2 || choices[0] is null || choices[1] is null)
        {
            Debug.LogError(getStamp() + " needs two choice bubbles, cancel then confirm", this);
            return;
        }
        cancelChoiceAnimator ??= choices[0]!.GetComponent<Animator>();
        confirmChoiceAnimator ??= choices[1]!.GetComponent<Animator>();
        choices[0]!.button?.OnClick.AddListener(onCancelChoiceBtnTouched);
        choices[1]!.button?.OnClick.AddListener(onConfirmBtnTouched);
    }

    public override void beforePanelShown()
    {
        base.beforePanelShown();
        isChoosing = false;
        foreach (var bubble in choices)
        {
            if (bubble is null) continue;
            bubble.reset();
            waitEndOfFrameThenDoAction(() =>
            {
                if (bubble.RectTransform is not { } rect) return;
                bubble.choiceWidth = rect.Rect.Width;
                bubble.CurrentHeight = rect.Rect.Height;
            }, DestroyCancellationToken);
        }
    }

    public void onCancelChoiceBtnTouched() => choose(0, cancelChoiceAnimator, onCancel);

    public void onConfirmBtnTouched() => choose(1, confirmChoiceAnimator, onConfirm);

    /// <summary>Cancel's action: one step back in the menu.</summary>
    protected virtual void onCancel() => menuController?.back(true);

    /// <summary>Confirm's action.</summary>
    protected abstract void onConfirm();

    private void choose(int index, Animator? animator, Action action)
    {
        if (isChoosing || choices[index] is not { } touched || choices[1 - index] is not { } other) return;
        isChoosing = true;
        menuController?.playMenuBtnSound();
        animator?.SetTrigger(Pinch);
        touched.detachChoiceFromLayoutGroup();
        other.detachChoiceFromLayoutGroup();
        waitXSecondsThenDoAction(requireSettings().delayBeforeChoicesAnimation, () =>
        {
            touched.fadeOut(() =>
            {
                isChoosing = false;
                action();
            });
            other.slideDown();
        });
    }
}
