/// <summary>The dialog's presentation: bubbles, choices and line media.</summary>
public class DialogView : DialogObject
{
    /// <summary>The dialog waits for a user input.</summary>
    public bool IsWaitingForUserInput { get; set; }

    /// <summary>A notice bubble is on screen.</summary>
    public bool IsNoticeOnScreen { get; set; }

    /// <summary>The bubble stack, on the view's object.</summary>
    public DialogViewDialogBubblesManager? DialogBubblesManager => GetComponent<DialogViewDialogBubblesManager>();
}
