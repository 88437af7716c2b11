using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;

/// <summary>Physics helpers of the framework: ray casts, collider searches and fitting a renderer to a box.</summary>
public static class HalperPhysic
{
    /// <summary>The object's own 2D colliders, then every 2D collider of the object and its descendants (so the own
    /// ones come twice, first).</summary>
    public static Collider2D[] getColliders2D(Transform parent)
    {
        var own = parent.GameObject.GetComponents<Collider2D>();
        var all = parent.GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true);
        var result = new Collider2D[own.Count + all.Count];
        own.CopyTo(result, 0);
        all.CopyTo(result, own.Count);
        return result;
    }
}
