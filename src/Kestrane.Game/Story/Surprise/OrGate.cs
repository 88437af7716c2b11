namespace Kestrane.Game.Story.Surprise;

/// <summary>Checked when either child resolves checked; it still waits for both.</summary>
public class OrGate : BinaryLogicalGate
{
    public override bool resolveCheckState() => isFirstChecked || isSecondChecked;
}
