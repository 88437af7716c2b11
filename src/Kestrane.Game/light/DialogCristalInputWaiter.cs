/// <summary>Waits for the crystal mini-game.</summary>
public class DialogCristalInputWaiter : DialogInputWaiter
{
    public string asset = "";
    public string calibrationSettings = "";

    public override bool solveInput() => false;
}
