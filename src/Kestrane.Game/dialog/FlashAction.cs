/// <summary>Shows a consequence flash.</summary>
public class FlashAction : SurpriseEventAction
{
    /// <summary>A flash is shown or coming and holds the flash lock.</summary>
    public static bool isFlashLocker;

    public override void doAction() { }
}
