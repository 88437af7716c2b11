namespace qor.capacities;

/// <summary>Which sides of a collision box touched something during the last step.</summary>
public struct CollisionInfo
{
    public bool touching_left;
    public bool touching_right;
    public bool touching_ground;
    public bool touching_ceiling;
}
