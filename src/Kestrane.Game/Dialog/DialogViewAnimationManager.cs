namespace Kestrane.Game.Dialog;

/// <summary>Decides whether a tap may skip the running bubble animations.</summary>
public class DialogViewAnimationManager : DialogObject
{
    public List<DialogBubble> dialogBubbles = [];

    public void setDialogBubbles(List<DialogBubble> bubbles) => dialogBubbles = bubbles;

    /// <summary>Every bubble is free or skippable, and neither the stack's move nor a choice selection forbids skipping.</summary>
    public bool canSkip()
    {
        foreach (var bubble in dialogBubbles)
            if (bubble.VisibilityState != DialogBubble.eDialogBubbleVisibilityState.unallocated && !bubble.IsSkippable) return false;
        var view = dialogView;
        if (view?.DialogBubblesManager is { IsHandlingBubblesMove: true, CanSkip: false }) return false;
        if (view?.ChoiceBubblesManager is { IsHandlingChoicesSelection: true, CanSkip: false }) return false;
        return true;
    }
}
