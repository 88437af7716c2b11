/*
 * Builds a ring of box-like colliders around the world origin, reusing those already under this
 * object and cloning the first child until there are at least 20. Each is then scaled, placed,
 * turned, named by its angle and given one layer.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;

namespace qor.world;

/// <summary>An editor tool: arranges copies of its first child's collider on a circle of radius 7.5.</summary>
public class HalperMonoCollisionsMakeCircle : Behaviour
{
    public LayerMask collisionLayer;

    public void makeCircle()
    {
        if (Transform.ChildCount == 0) return;
        var template = Transform.GetChild(0).GetComponent<Collider>();
        if (template is null) return;
        var colliders = GameObject.GetComponentsInChildren<Collider>(includeInactive: true);
        // 3 existing colliders gain 17 copies; 25 are all kept and spread over the circle.
        var n = Math.Max(20, colliders.Count);
        while (colliders.Count < n)
        {
            var copy = qh.dupl<Collider>(template.GameObject);
            if (copy is null) return;
            copy.Transform.SetParent(Transform, true);
            colliders.Add(copy);
        }
        var layer = topLayer(collisionLayer.value);
        for (var i = 0; i < n; i++)
        {
            var a = 2f * MathF.PI * i / n;
            var t = colliders[i].Transform;
            t.LocalScale = new Vector3(1f, 3f, 4f);
            t.Position = new Vector3(7.5f * MathF.Cos(a), 0f, 7.5f * MathF.Sin(a));
            // Turns local x to point outward, so the scale of 4 on z runs along the ring.
            t.Rotation = Quaternion.CreateFromAxisAngle(-Vector3.UnitY, a);
            t.GameObject.Name = "collider-circle-" + (int)MathF.Floor(a * 180f / MathF.PI);
            t.GameObject.Layer = layer;
        }
    }

    private static int topLayer(int mask)
    {
        // A negative mask shifted right never reaches 0, so the loop below would not end.
        // Otherwise the highest set bit wins: 160 (bits 5 and 7) gives 7.
        if (mask <= 0) return 31;
        var layer = 0;
        while ((mask >> (layer + 1)) != 0) layer++;
        return layer;
    }
}
