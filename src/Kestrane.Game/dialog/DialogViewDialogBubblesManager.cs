/// <summary>The stack of speech bubbles of the running dialog.</summary>
public class DialogViewDialogBubblesManager : DialogObject
{
    private bool _isDialogBubblePending;

    /// <summary>The ring of reusable bubbles.</summary>
    public List<DialogBubble> DialogBubblesBuffer = [];

    /// <summary>Some line is on screen.</summary>
    public bool IsDialogStackDisplayed { get; set; }

    /// <summary>The media of the waiting line is ready.</summary>
    public bool IsMediaReadyForDialog { get; set; }

    /// <summary>The line waiting for its media to be shown.</summary>
    public DbDialogLine? DialogLineDataPending;

    /// <summary>A line waits for its media; writing false also forgets <see cref="DialogLineDataPending"/>.</summary>
    public bool IsDialogBubblePending
    {
        get => _isDialogBubblePending;
        set
        {
            _isDialogBubblePending = value;
            if (!value) DialogLineDataPending = null;
        }
    }

    public void displayNewDialogBubble(DbDialogLine dialogLineData) { }
}
