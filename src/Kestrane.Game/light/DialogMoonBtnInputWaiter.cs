/// <summary>Waits for the moon button.</summary>
public class DialogMoonBtnInputWaiter : DialogInputWaiter
{
    public override bool solveInput() => false;
}
