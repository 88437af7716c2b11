/// <summary>The two choice bubbles that end a dialog section.</summary>
public class DialogViewChoiceBubblesManager : DialogObject
{
    /// <summary>The choices are offered.</summary>
    public bool IsChoicesStackDisplayed { get; set; }

    /// <summary>False while a selection is played.</summary>
    public bool IsChoicesStackReadyForNextDialog { get; set; } = true;

    public void displayNewChoiceBubbles(IReadOnlyList<DbDialogChoice> choices) { }

    public void startHandleChoiceSelection(string choiceUid) { }
}
