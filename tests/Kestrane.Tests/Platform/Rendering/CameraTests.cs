/*
 * Checks a camera's conversions between world, screen and viewport space, the ray through a screen
 * point and the choice of Camera.Main. The screen size is static state: the constructor sets it to
 * 1280×720 before each test and Dispose resets it. The expected numbers follow from that size and
 * from the lens values set in MakeCamera. Tests start a runtime before they create cameras.
 */
using Kestrane.Platform.App;
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Rendering;

public sealed class CameraTests : IDisposable
{
    public CameraTests() => Screen.SetSize(1280, 720);

    public void Dispose() => Screen.Reset();

    /// <summary>
    /// Both lens values are set and the orthographic flag decides which one counts. A half height
    /// of 4 gives 720 / 8 = 90 pixels a unit; a 90° field of view has tan 45° = 1, so the half
    /// height equals the distance.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, Vector3 position, float zDegrees = 0f)
    {
        var camera = new GameObject("Cam").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;
        camera.FieldOfView = 90f;
        camera.Transform.Position = position;
        camera.Transform.LocalEulerAngles = new Vector3(0f, 0f, zDegrees);
        return camera;
    }

    /// <summary>
    /// Worked rows: (4, 2) lands at (1000, 540). Seen from (1, 1, -5), the point (1, 5, 3) is 4
    /// units up, 360 pixels, so it touches the top edge at distance 8. With the camera turned by
    /// 90°, world up points to its right, giving x 730. In the last row, 5 units at distance 20 are
    /// 5 / 20 · 360 = 90 pixels, giving (730, 270).
    /// </summary>
    public static TheoryData<bool, Vector3, float, Vector3, Vector3> Conversions => new()
    {
        // orthographic, camera position, camera z turn, world point → screen point (pixels from the bottom-left, z distance)
        { true, new Vector3(0, 0, -10), 0f, Vector3.Zero, new Vector3(640, 360, 10) },
        { true, new Vector3(0, 0, -10), 0f, new Vector3(4, 2, 0), new Vector3(640 + 4 * 90, 360 + 2 * 90, 10) },
        { true, new Vector3(1, 1, -5), 0f, new Vector3(1, 5, 3), new Vector3(640, 720, 8) },
        { true, new Vector3(0, 0, -10), 90f, new Vector3(0, 1, 0), new Vector3(640 + 90, 360, 10) },
        // A 90° field of view: at distance 10 the half height is 10 world units.
        { false, new Vector3(0, 0, -10), 0f, new Vector3(0, 10, 0), new Vector3(640, 720, 10) },
        { false, new Vector3(0, 0, -10), 0f, new Vector3(5, -5, 10), new Vector3(640 + 5f / 20f * 360, 360 - 5f / 20f * 360, 20) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void WorldToScreenPoint_AndBack_MatchTheProjection(bool orthographic, Vector3 cameraPosition, float turn, Vector3 world, Vector3 screen)
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var camera = MakeCamera(orthographic, cameraPosition, turn);

        var projected = camera.WorldToScreenPoint(world);
        // The projected Z carries the distance, without which the way back could not pick one
        // point on the line of sight.
        var back = camera.ScreenToWorldPoint(projected);

        Assert.Equal(screen.X, projected.X, 2);
        Assert.Equal(screen.Y, projected.Y, 2);
        Assert.Equal(screen.Z, projected.Z, 3);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"round trip gave {back}");
        var viewport = camera.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(world, camera.ViewportToWorldPoint(viewport)) < 1e-3f);
    }

    [Fact]
    public void ViewportToWorldPoint_UsesTheViewportRectAndTargetSize()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var camera = MakeCamera(true, new Vector3(0, 0, -10));
        camera.TargetTexture = new RenderTexture(200, 100);
        // The right half of a 200×100 target is 100×100 pixels, so the aspect is 1 whatever the
        // screen size.
        camera.Rect = new RectangleF(0.5f, 0f, 0.5f, 1f);

        Assert.Equal(1f, camera.Aspect, 3);
        Assert.Equal(new RectangleF(100, 0, 100, 100), camera.PixelRect);
        // Distance 10 from z -10 gives z 0, and half height 4 with aspect 1 gives 4 on both axes.
        // The screen X of that corner is 200, counted from the target's left edge and not from the
        // rect's.
        var corner = camera.ViewportToWorldPoint(new Vector3(1f, 1f, 10f));
        Assert.Equal(new Vector3(4f, 4f, 0f), corner);
        Assert.Equal(200f, camera.WorldToScreenPoint(corner).X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScreenPointToRay_StartsOnTheNearPlaneAndPassesThroughTheScreenPoint(bool orthographic)
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var camera = MakeCamera(orthographic, new Vector3(0, 0, -10));
        var screen = new Vector3(1000, 200, 0);

        var ray = camera.ScreenPointToRay(screen);

        Assert.Equal(-10f + camera.NearClipPlane, ray.Origin.Z, 3);
        Assert.Equal(1f, ray.Direction.Length(), 3);
        // Perspective rays fan out from the camera, so only the orthographic one must run straight
        // along Z.
        if (orthographic) Assert.Equal(Vector3.UnitZ, ray.Direction);
        // Dividing the remaining depth by the direction's Z turns it into a length along the ray,
        // so the hit lies on the plane z = 0.
        var hit = ray.GetPoint((10f - camera.NearClipPlane) / ray.Direction.Z);
        var back = camera.WorldToScreenPoint(hit);
        Assert.Equal(screen.X, back.X, 1);
        Assert.Equal(screen.Y, back.Y, 1);
    }

    [Fact]
    public void Main_IsTheFirstEnabledCameraTaggedMainCamera()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        // This untagged camera comes first and must be passed over; at the end it is still
        // enabled, yet Main is null.
        MakeCamera(true, Vector3.Zero);
        var tagged = MakeCamera(true, Vector3.Zero);
        tagged.GameObject.Tag = Camera.MainCameraTag;
        var later = MakeCamera(true, Vector3.Zero);
        later.GameObject.Tag = Camera.MainCameraTag;

        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(later, Camera.Main);
        PlatformObject.DestroyImmediate(later.GameObject);
        Assert.Null(Camera.Main);
    }
}
