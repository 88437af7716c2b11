/*
 * Tests the 3D queries (ray casts, sphere casts and sphere checks) along with collider bounds,
 * capsule triggers and layer naming. Make places one collider in a runtime started for each test,
 * and most tests then query Physics3D directly, with no frame run. Only the trigger part of the
 * capsule test runs frames, since enter and exit callbacks come from a frame's physics step. Layer
 * settings and QueriesHitTriggers are set on Physics3D itself rather than on the runtime instance,
 * so tests have to put them back.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Start(new RuntimeOptions());

    public void Dispose()
    {
        _rt.Dispose();
        // Layers_AreNamedBySettings installs its own layer names and gravity through this static
        // call, so null is passed after each test to keep them from reaching the next one.
        Physics3D.Use(null);
    }

    private static T Make<T>(string name, Vector3 position, int layer = 0) where T : Collider
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Raycast_HitsTheNearestColliderOnTheMask_AndAllHitsComeNearestFirst()
    {
        // Colliders are created out of distance order, so a result in creation order would fail.
        // With default sizes they reach 0.5 from their centres: the ray meets Near at 3.5, Middle
        // at 6.5 and Far at 9.5.
        var far = Make<BoxCollider>("Far", new Vector3(0, 0, 10));
        var near = Make<SphereCollider>("Near", new Vector3(0, 0, 4), layer: 9);
        var middle = Make<BoxCollider>("Middle", new Vector3(0, 0, 7));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Physics3D.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(3.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 3.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // Near is on layer 9, so a mask holding only layer 0 passes through it and reaches Middle.
        Assert.True(Physics3D.Raycast(ray, out hit, layerMask: 1 << 0));
        Assert.Same(middle, hit.Collider);
        Assert.Equal(6.5f, hit.Distance, 4);

        Assert.False(Physics3D.Raycast(ray, out _, maxDistance: 3f));
        Assert.Equal([near, middle, far], Physics3D.RaycastAll(ray).Select(h => h.Collider));

        var buffer = new RaycastHit[2];
        // Three colliders lie on the ray but the buffer holds two. The count is limited to the
        // buffer length, and the nearest two are the ones kept.
        Assert.Equal(2, Physics3D.RaycastNonAlloc(ray, buffer));
        Assert.Equal([near, middle], buffer.Select(h => h.Collider));
    }

    [Fact]
    public void Raycast_FollowsTheTransform_AndSkipsDisabledTriggersInsideAndIgnoreRaycast()
    {
        var box = Make<BoxCollider>("Box", new Vector3(5, 0, 0));
        box.Size = new Vector3(2, 2, 2);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        box.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        // Turned a quarter about y, the scaled x side lies along z: the x half size is 1.
        Assert.True(Physics3D.Raycast(ray, out var hit));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(5, 0, 0), box.Bounds.Center);
        // The rotation leaves small float errors in the bounds, hence the comparer with a
        // tolerance.
        Assert.Equal(new Vector3(2, 2, 4), box.Bounds.Size, new Vector3Comparer(1e-4f));
        Assert.True(box.Bounds.Contains(new Vector3(5, 0.5f, 1.9f)));

        box.Enabled = false;
        Assert.False(Physics3D.Raycast(ray, out _));
        box.Enabled = true;

        box.IsTrigger = true;
        Physics3D.QueriesHitTriggers = false;
        Assert.False(Physics3D.Raycast(ray, out _));
        // The collider is still a trigger, so this must be true again for the AllLayers query
        // below to hit it.
        Physics3D.QueriesHitTriggers = true;

        // The default mask leaves this layer out; only a mask that names it, such as AllLayers,
        // finds the box.
        box.GameObject.Layer = PhysicsSettings.IgnoreRaycastLayer;
        Assert.False(Physics3D.Raycast(ray, out _));
        Assert.True(Physics3D.Raycast(ray, out _, layerMask: Physics3D.AllLayers));

        // A ray starting inside does not hit the collider around it.
        Assert.False(Physics3D.Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitX), out _, layerMask: Physics3D.AllLayers));
    }

    [Fact]
    public void Hit_ReachesComponentsUpward_AndTheBody()
    {
        var root = new GameObject("Point");
        var marker = root.AddComponent<Marker>();
        var body = root.AddComponent<Rigidbody>();
        var child = new GameObject("Zone");
        child.Transform.SetParent(root.Transform);
        // Position is set after parenting and the ray expects the collider at z = 3 in world
        // space.
        child.Transform.Position = new Vector3(0, 0, 3);
        child.AddComponent<SphereCollider>();

        Assert.True(Physics3D.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(marker, hit.Collider.GetComponentInParent<Marker>());
        // The child has no body of its own, so the hit reports the one on its parent, while
        // Transform stays that of the collider's own object.
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(child.Transform, hit.Transform);
    }

    [Fact]
    public void SphereCast_StopsAtTheContact()
    {
        Make<SphereCollider>("Ball", new Vector3(0, -5, 0));
        var wall = Make<BoxCollider>("Wall", new Vector3(3, 0, 0));

        Assert.True(Physics3D.SphereCast(Vector3.Zero, 0.05f, -Vector3.UnitY, out var hit));
        // The distance is how far the sphere's centre travels: 5 less the ball's radius 0.5 and
        // the cast radius 0.05. The hit point lies on the ball's surface, at y = -4.5.
        Assert.Equal(4.45f, hit.Distance, 4);
        Assert.Equal(-4.5f, hit.Point.Y, 4);
        Assert.True(Physics3D.SphereCast(new Vector3(0, 0.3f, 0), 0.5f, Vector3.UnitX, out hit));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(2f, hit.Distance, 4);
        // The wall's face is at x = 2.5. A sphere of radius 0.2 reaches 2.6 from 2.4, but only 2.4
        // from 2.2.
        Assert.True(Physics3D.CheckSphere(new Vector3(2.4f, 0, 0), 0.2f));
        Assert.False(Physics3D.CheckSphere(new Vector3(2.2f, 0, 0), 0.2f));
    }

    [Fact]
    public void Capsule_IsHitOnItsSideAndCaps_AndMeetsTriggers()
    {
        var capsule = Make<CapsuleCollider>("Capsule", new Vector3(0, 0, 5));
        capsule.Radius = 0.5f;
        // Height includes the caps: the capsule spans y from -1.5 to 1.5, with straight sides
        // between -1 and 1. A ray at 0.9 therefore meets the side, and one at 1.8 passes above.
        capsule.Height = 3f;

        Assert.True(Physics3D.Raycast(new Ray(new Vector3(0, 0.9f, 0), Vector3.UnitZ), out var side));
        Assert.Equal(4.5f, side.Distance, 4);
        Assert.True(Physics3D.Raycast(new Ray(new Vector3(0, 10, 5), -Vector3.UnitY), out var top));
        Assert.Equal(8.5f, top.Distance, 4);
        Assert.Equal(Vector3.UnitY, top.Normal);
        Assert.False(Physics3D.Raycast(new Ray(new Vector3(0, 1.8f, 0), Vector3.UnitZ), out _));
        Assert.Equal(new Vector3(1, 3, 1), capsule.Bounds.Size);
        Assert.Same(capsule, capsule.GameObject.GetComponentInParent<CapsuleCollider>());

        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0.8f, 1.3f, 5);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        // A pair needs a body on one side before it sends callbacks, so the capsule gets one
        // before the first frame.
        capsule.GameObject.AddComponent<Rigidbody>();
        var listener = zone.AddComponent<CountingListener>();
        _rt.RunFrame(0.125f);
        Assert.Equal(1, listener.Enters);
        capsule.Transform.Position = new Vector3(0, -2, 5);
        _rt.RunFrame(0.125f);
        Assert.Equal(1, listener.Exits);

        // Boxes that meet only beyond the rounded cap do not overlap.
        zone.Transform.Position = new Vector3(0.9f, 1.9f, 5);
        capsule.Transform.Position = new Vector3(0, 0, 5);
        _rt.RunFrame(0.125f);
        Assert.Equal(1, listener.Enters);
    }

    private sealed class CountingListener : Behaviour, ITriggerListener
    {
        public int Enters;
        public int Exits;

        public void OnTriggerEnter(Collider other) => Enters++;

        public void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void Layers_AreNamedBySettings()
    {
        // A name's index in the list is its layer number, so "input" is 8 and "MapPaths" is 9.
        // Empty entries leave a layer unnamed and may repeat, unlike real names.
        Physics3D.Use(new PhysicsSettings { Layers = ["Default", "", "Ignore Raycast", "", "", "", "", "", "input", "MapPaths"], Gravity = new Vector3(0, -20, 0) });

        Assert.Equal(9, PhysicsLayers.NameToLayer("MapPaths"));
        // Lookup is case-sensitive and answers -1 for an unknown name, whereas GetMask throws and
        // mentions the known names.
        Assert.Equal(-1, PhysicsLayers.NameToLayer("mappaths"));
        Assert.Equal((1 << 8) | (1 << 9), PhysicsLayers.GetMask("input", "MapPaths"));
        Assert.Equal("input", PhysicsLayers.LayerToName(8));
        Assert.Equal("", PhysicsLayers.LayerToName(20));
        Assert.Equal(-20f, Physics3D.Gravity.Y);
        var ex = Assert.Throws<ArgumentException>(() => PhysicsLayers.GetMask("Paths"));
        Assert.Contains("MapPaths", ex.Message);
        Assert.Throws<InvalidDataException>(() => Physics3D.Use(new PhysicsSettings { Layers = ["Default", "Default"] }));
    }

    private sealed class Marker : Behaviour
    {
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
