/// <summary>The dialog's presentation: bubbles, choices and line media.</summary>
public class DialogView : DialogObject
{
    /// <summary>The bubble stack, on the view's object.</summary>
    public DialogViewDialogBubblesManager? DialogBubblesManager => GetComponent<DialogViewDialogBubblesManager>();
}
