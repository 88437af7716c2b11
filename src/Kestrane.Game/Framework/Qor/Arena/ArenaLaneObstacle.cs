/*
 * Base for things standing on a lane: a subclass supplies the colliders, setupOnLane loads them,
 * and checkCollision tests another collider against them.
 */
using Kestrane.Platform.Physics;

namespace qor.arena;

/// <summary>An obstacle on a lane: the concrete obstacle gives its colliders.</summary>
public abstract class ArenaLaneObstacle : ArenaObject
{
    public const float OutOfScreenX = -12f;

    protected Collider2D[] _colliders = [];

    /// <summary>Fills <see cref="_colliders"/>.</summary>
    public abstract void fetchColliders();

    public virtual void setupOnLane()
    {
        fetchColliders();
        visibility?.show();
    }

    public void checkOutOfScreen()
    {
        if (Transform.Position.X < OutOfScreenX) Kestrane.Platform.Scenes.GameObject.Destroy(GameObject);
    }

    /// <summary>
    /// Compares bounding boxes, not exact shapes, and returns the first overlap in array order. It
    /// does not ask canBeCollidedWith; the caller does.
    /// </summary>
    public Collider2D? checkCollision(Collider2D refCollider)
    {
        var bounds = refCollider.Bounds;
        for (var i = 0; i < _colliders.Length; i++)
            if (_colliders[i].Bounds.Intersects(bounds)) return _colliders[i];
        return null;
    }

    public virtual bool canBeCollidedWith() => true;

    public virtual bool canTranslate() => true;
}
