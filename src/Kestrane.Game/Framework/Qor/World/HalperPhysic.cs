using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace qor.world;

/// <summary>Physics helpers of the framework: ray casts, collider searches and fitting a renderer to a box.</summary>
public static class HalperPhysic
{
    public const int FitRounds = 100;

    /// <summary>The distance of the first hit of an endless 3D ray; +infinity when nothing is hit.</summary>
    public static float getRaycastDistance(Vector3 from, Vector3 direction)
        => Physics3D.Raycast(from, direction, out var hit) ? hit.Distance : float.PositiveInfinity;

    /// <summary>The (x, y) of the first hit over <paramref name="distance"/> on the layer numbered <paramref name="layer"/>;
    /// (+infinity, +infinity) when nothing is hit.</summary>
    public static Vector2 getRaycastPoint(Vector3 from, Vector3 direction, float distance, int layer)
    {
        Debug.DrawRay(from, direction * distance, new Color(1f, 0f, 1f), 2f);
        if (!Physics3D.Raycast(from, direction, out var hit, distance, 1 << layer))
            return new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        Debug.DrawLine(from, hit.Point, new Color(1f, 1f, 0f), 2f);
        return new Vector2(hit.Point.X, hit.Point.Y);
    }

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

    public static Collider? fetchColliderInParent(Transform tr) => tr.GetComponentInParent<Collider>(includeInactive: true);

    public static CapsuleCollider? fetchCapsuleColliderInParent(Transform tr) => tr.GetComponentInParent<CapsuleCollider>(includeInactive: true);

    private static Renderer? rendererOf(Transform target) => target.GetComponent<Renderer>() ?? target.GetComponentInChildren<Renderer>(includeInactive: true);

    /// <summary>Grows or shrinks the target's scale by <paramref name="step"/> a round until its renderer's diagonal
    /// matches the collider's.</summary>
    public static void scaleRenderToBoxColliderBounds(Transform target, BoxCollider collider, float step)
    {
        var renderer = rendererOf(target);
        if (renderer is null) return;
        var goal = collider.Bounds.Size.Length();
        step = MathF.Abs(step);
        for (var i = 0; i < FitRounds; i++)
        {
            var diff = goal - renderer.Bounds.Size.Length();
            if (MathF.Abs(diff) < step) return;
            var s = diff < 0f ? -step : step;
            target.LocalScale += new Vector3(s, s, s);
        }
        Debug.LogError("safe!");
    }

    /// <summary>Scales the renderer up by (1 + <paramref name="step"/>) a round while it still fits in the collider.</summary>
    public static void growScaleInBoxCollider(Transform target, BoxCollider collider, float step)
    {
        var renderer = rendererOf(target);
        if (renderer is null) return;
        for (var i = 0; i < FitRounds; i++)
        {
            var b = renderer.Bounds;
            var box = collider.Bounds;
            if (!box.Contains(b.Min) || !box.Contains(b.Max)) return;
            renderer.Transform.LocalScale *= 1f + step;
        }
        Debug.LogError("safe!");
    }
}
