/// <summary>Waits for the avatar to be walked.</summary>
public class DialogMoveAvatarInputWaiter : DialogInputWaiter
{
    public override bool solveInput() => false;
}
