/// <summary>Waits for the light calibration.</summary>
public class DialogCalibrationInputWaiter : DialogInputWaiter
{
    public override bool solveInput() => false;
}
