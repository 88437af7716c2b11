/// <summary>A speech bubble of the bubble stack.</summary>
public class DialogBubble : DialogObject
{
    /// <summary>Its next appearance shows the speaker's avatar icon.</summary>
    public bool forceAvatarIcon;

    /// <summary>An animation of the bubble runs.</summary>
    public bool IsAnimating { get; set; }
}
