using Kestrane.Game.Engine;

namespace Kestrane.Game.Light.Crystal;

/// <summary>Gameplay of one crystal calibration: positions from 0 to 1 within the crystal's four ranges.</summary>
public class CristalGpCalibrationSettings : KstSettings
{
    public float fillSpeed = 0.5f;
    public float fillTolerance = 0.5f;
    public float overflowSpeed = 0.5f;
    public float overflowTolerance = 0.5f;
}
