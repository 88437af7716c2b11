using System.Numerics;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Physics;

/// <summary>
/// 3D physics queries against the enabled colliders of the running runtime, and the project's physics settings.
/// Ray casts skip colliders they start inside; they hit trigger colliders while <see cref="QueriesHitTriggers"/> holds.
/// Distances are in world units along the (normalised) direction.
/// </summary>
public static class Physics3D
{
    /// <summary>The mask of every layer but "Ignore Raycast": what a cast hits when given no mask.</summary>
    public const int DefaultRaycastLayers = ~(1 << PhysicsSettings.IgnoreRaycastLayer);

    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = PhysicsLayers.Everything;

    private static readonly Comparison<RaycastHit> NearestFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>The settings in use; the built-in ones until the host loads the project's.</summary>
    public static PhysicsSettings Settings { get; private set; } = new();

    /// <summary>Gravity in world units per second squared.</summary>
    public static Vector3 Gravity
    {
        get => Settings.Gravity;
        set => Settings.Gravity = value;
    }

    /// <summary>Length of one physics step in seconds.</summary>
    public static float FixedDeltaTime
    {
        get => Settings.FixedTimestep;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a positive number of seconds.");
            Settings.FixedTimestep = value;
        }
    }

    /// <summary>Whether ray casts hit trigger colliders.</summary>
    public static bool QueriesHitTriggers
    {
        get => Settings.QueriesHitTriggers;
        set => Settings.QueriesHitTriggers = value;
    }

    /// <summary>Makes <paramref name="settings"/> current (null restores the built-in ones).</summary>
    /// <exception cref="InvalidDataException">When the settings are not valid.</exception>
    public static void Use(PhysicsSettings? settings)
    {
        settings?.Validate("physics settings");
        Settings = settings ?? new PhysicsSettings();
    }

    /// <summary>The nearest collider a ray meets within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Cast(ray.Origin, ray.Direction, 0f, out hit, maxDistance, layerMask);

    /// <summary>The nearest collider a ray from <paramref name="origin"/> along <paramref name="direction"/> meets.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Cast(origin, direction, 0f, out hit, maxDistance, layerMask);

    /// <summary>Every collider a ray meets, nearest first (a new array).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        CollectAll(ray, maxDistance, layerMask, list);
        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> with the colliders a ray meets, nearest first, and returns how many it holds.
    /// The nearest ones are kept when there are more than it can hold.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var scratch = World.Scratch;
        scratch.Clear();
        CollectAll(ray, maxDistance, layerMask, scratch);
        var n = Math.Min(scratch.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = scratch[i];
        scratch.Clear();
        return n;
    }

    /// <summary>The nearest collider a sphere of <paramref name="radius"/> meets as it moves from <paramref name="origin"/> along
    /// <paramref name="direction"/>. The hit point is on the sphere's surface at the contact. Against boxes the sphere is
    /// treated as a box of the same half size, so corners are hit slightly early.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must not be negative.");
        return Cast(origin, direction, radius, out hit, maxDistance, layerMask);
    }

    /// <summary>Whether any collider on the layers of <paramref name="layerMask"/> overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers)
    {
        var probe = ColliderShape.Sphere(center, radius);
        var colliders = World.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            if (c.GetShape().Overlaps(probe)) return true;
        }
        return false;
    }

    internal static Vector3? Unit(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-12f && float.IsFinite(l) ? v / l : null;
    }

    private static PhysicsWorld World => Runtime.Require().PhysicsWorld;

    private static bool Accepts(Collider c, int layerMask)
        => (c.IsTrigger ? Settings.QueriesHitTriggers : true) && PhysicsLayers.Contains(layerMask, c.GameObject.Layer);

    private static bool Cast(Vector3 origin, Vector3 direction, float radius, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var dir = Unit(direction);
        if (dir is null || !(maxDistance >= 0f)) return false;
        var colliders = World.Colliders;
        var best = float.PositiveInfinity;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            if (!c.GetShape().CastRay(origin, dir.Value, radius, out var distance, out var normal)) continue;
            if (distance > maxDistance || distance >= best) continue;
            best = distance;
            hit = new RaycastHit(c, origin + dir.Value * distance - normal * radius, normal, distance);
            found = true;
        }
        return found;
    }

    private static void CollectAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> into)
    {
        var dir = Unit(ray.Direction);
        if (dir is null || !(maxDistance >= 0f)) return;
        var colliders = World.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            if (!c.GetShape().CastRay(ray.Origin, dir.Value, 0f, out var distance, out var normal) || distance > maxDistance) continue;
            into.Add(new RaycastHit(c, ray.Origin + dir.Value * distance, normal, distance));
        }
        into.Sort(NearestFirst);
    }
}
