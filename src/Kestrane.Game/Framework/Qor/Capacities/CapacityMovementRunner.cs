using System.Globalization;
using System.Numerics;
using qor.forces;

namespace qor.capacities;

/// <summary>
/// The movement of endless runners: advances along +x at <see cref="forwardMovingSpeed"/> units per second. Carries a
/// single gravity force of (0, −<see cref="gravityPower"/>), so disabling gravity leaves none acting.
/// </summary>
public class CapacityMovementRunner : CapacityMovement
{
    public float gravityPower = 1f;
    public float forwardMovingSpeed = 1f;

    public override void subscribeToGravity() => addForce(new ForceConstant(ForceGravity.GravityName, new Vector2(0f, -gravityPower)));

    public override void updateCapacity()
    {
        base.updateCapacity();
        instantVelocity.X += forwardMovingSpeed;
    }

    public override string toString() => base.toString() + "\n  speed : " + forwardMovingSpeed.ToString(CultureInfo.InvariantCulture);
}
