using qor.logic;

namespace qor.character;

/// <summary>The health of a logic item, back to <see cref="startingHealth"/> at set-up; hits never take it below 0.</summary>
public class CapacityHitpoints : LogicCapacity
{
    public float startingHealth = 1f;
    public float health = 1f;

    public override void setupCapacity()
    {
        base.setupCapacity();
        health = startingHealth;
    }

    public float getHealth() => health;

    public void takeHit(float pwr) => health = MathF.Max(0f, health - pwr);
}
