using System.Collections;

/// <summary>The stack of speech bubbles of the running dialog.</summary>
public class DialogViewDialogBubblesManager : DialogObject
{
    private bool _isDialogBubblePending;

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

    /// <summary>Fades the dialog stack out, then clears it; towards the map when <paramref name="fadeOutToMap"/>.</summary>
    public IEnumerator fadeOutDialogStackThenClearAnim(bool fadeOutToMap)
    {
        yield break;
    }
}
