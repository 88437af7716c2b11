/// <summary>Waits for the crystal button.</summary>
public class DialogCristalBtnInputWaiter : DialogInputWaiter
{
    public override bool solveInput() => false;
}
