/// <summary>The dialog's presentation: bubbles, choices and line media.</summary>
public class DialogView : DialogObject
{
}
