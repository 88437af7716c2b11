namespace Kestrane.Game.Story.Surprise;

/// <summary>Checked when both children resolve checked.</summary>
public class AndGate : BinaryLogicalGate
{
    public override bool resolveCheckState() => isFirstChecked && isSecondChecked;
}
