/// <summary>The dialog's presentation: bubbles, choices and line media.</summary>
public class DialogView : DialogObject
{
    /// <summary>Taps are refused while an animation plays.</summary>
    public bool isAnimLocker;

    /// <summary>The bubble of the last line shown.</summary>
    public DialogBubble? lastDialogBubble;

    /// <summary>Name of the chapter-end animation asset.</summary>
    public string? lastChapterEndAnimAssetName;

    /// <summary>The bubble stack, on the view's object.</summary>
    public DialogViewDialogBubblesManager? DialogBubblesManager => GetComponent<DialogViewDialogBubblesManager>();

    /// <summary>The choice bubbles, on the view's object.</summary>
    public DialogViewChoiceBubblesManager? ChoiceBubblesManager => GetComponent<DialogViewChoiceBubblesManager>();

    /// <summary>The input waiters, on the view's object.</summary>
    public DialogViewInputWaitersManager? InputWaitersManager => GetComponent<DialogViewInputWaitersManager>();

    /// <summary>The animation manager, on the view's object.</summary>
    public DialogViewAnimationManager? AnimationManager => GetComponent<DialogViewAnimationManager>();

    public bool HasLastDialogBubble => lastDialogBubble is not null;

    /// <summary>The current line's media has been ordered; a tap clears it.</summary>
    public bool IsCurrentAssetHandled { get; set; }

    /// <summary>An auto-skip wait runs.</summary>
    public bool IsAutoSkipEnabled { get; set; }

    /// <summary>The next choices are the game's last choice.</summary>
    public bool IsLastChoice { get; set; }

    public void displayNewDialogBubble(DbDialogLine dialogLine) { }

    public void displayNewChoiceBubbles(IReadOnlyList<DbDialogChoice> choices) { }

    public void onChoiceTouch(KstDialogChoice.eDialogChoice choice) { }

    public void waitForUserInput(DialogUserInputsDictionary.UserInput userInput, DbDialogLine dialogLine) { }

    public void endCurrentDialog(bool skipAnims) { }

    public void skipAnims() { }

    public void onChapterEndTransitionStarting() { }

    public void onGameEndTransitionStarting() { }
}
