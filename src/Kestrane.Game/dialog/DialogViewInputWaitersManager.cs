/// <summary>Creates and follows the input waiter of the line being shown.</summary>
public class DialogViewInputWaitersManager : DialogObject
{
    /// <summary>A wait runs.</summary>
    public bool IsWaitingForUserInput { get; set; }
}
