using Kestrane.Platform.App;
using System.Numerics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// Looks along its transform's forward (+Z) with +Y up, orthographic or perspective, and draws the renderers whose layer
/// is in <see cref="CullingMask"/> into its <see cref="Rect"/> of the screen or of <see cref="TargetTexture"/>.
/// Cameras draw in increasing <see cref="Depth"/>. Screen points are in pixels from the bottom-left; viewport points
/// run 0..1 from the bottom-left; the z of both is the distance in world units in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera <see cref="Main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> EnabledCameras = [];

    /// <summary>Orthographic (true) or perspective.</summary>
    public bool Orthographic = true;

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView = 60f;

    /// <summary>Nearest distance drawn.</summary>
    public float NearClipPlane = 0.3f;

    /// <summary>Farthest distance drawn.</summary>
    public float FarClipPlane = 1000f;

    /// <summary>The part of the target drawn into, 0..1 from the bottom-left.</summary>
    public RectangleF Rect = new(0f, 0f, 1f, 1f);

    /// <summary>What the camera clears first.</summary>
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    /// <summary>The clear colour.</summary>
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Bit per layer of the objects drawn; all by default.</summary>
    public int CullingMask = -1;

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth;

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            for (var i = 0; i < EnabledCameras.Count; i++)
                if (!EnabledCameras[i].IsDestroyed && EnabledCameras[i].CompareTag(MainCameraTag)) return EnabledCameras[i];
            return null;
        }
    }

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => EnabledCameras;

    /// <summary>Width of the target in pixels (the screen or <see cref="TargetTexture"/>).</summary>
    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;

    /// <summary>Height of the target in pixels.</summary>
    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The viewport in pixels of the target, from the bottom-left.</summary>
    public RectangleF PixelRect => new(Rect.X * TargetWidth, Rect.Y * TargetHeight, Rect.Width * TargetWidth, Rect.Height * TargetHeight);

    /// <summary>Width ÷ height of the viewport in pixels.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>A point in the camera's own space: x right, y up, z forward, in world units (the transform's scale is ignored).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
        => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>A point of the camera's own space in the world.</summary>
    public Vector3 CameraToWorldPoint(Vector3 local) => Transform.Position + Vector3.Transform(local, Transform.Rotation);

    /// <summary>The viewport point (0..1 from the bottom-left, z the distance in front) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToCameraPoint(world);
        var halfHeight = HalfHeightAt(p.Z);
        if (halfHeight == 0f) return new Vector3(0.5f, 0.5f, p.Z);
        return new Vector3(0.5f + p.X / (2f * halfHeight * Aspect), 0.5f + p.Y / (2f * halfHeight), p.Z);
    }

    /// <summary>The world point at a viewport point whose z is the distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var halfHeight = HalfHeightAt(viewport.Z);
        var local = new Vector3((viewport.X - 0.5f) * 2f * halfHeight * Aspect, (viewport.Y - 0.5f) * 2f * halfHeight, viewport.Z);
        return CameraToWorldPoint(local);
    }

    /// <summary>The screen point (pixels from the bottom-left, z the distance in front) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The world point at a screen point whose z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The viewport point of a screen point.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        if (Orthographic) return new Ray(origin, Vector3.Normalize(Transform.Forward));
        return new Ray(origin, Vector3.Normalize(origin - Transform.Position));
    }

    /// <summary>Where a world point lands in pixels of the target with the origin top-left (the backend's space), and its distance in front.</summary>
    public Vector3 WorldToTargetPixel(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X, TargetHeight - s.Y, s.Z);
    }

    /// <summary>Whether the camera draws objects of <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Draws this camera now, into <see cref="TargetTexture"/> or the screen, through the active world renderer.</summary>
    /// <exception cref="InvalidOperationException">When no world renderer is drawing (headless runs without one).</exception>
    public void Render()
    {
        var renderer = WorldRenderer.Active ?? throw new InvalidOperationException($"Camera '{Name}' cannot render: no world renderer is active.");
        renderer.RenderCamera(this);
    }

    protected internal override void OnEnable()
    {
        if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this);
    }

    protected internal override void OnDisable() => EnabledCameras.Remove(this);

    protected internal override void OnDestroy() => EnabledCameras.Remove(this);

    private float HalfHeightAt(float distance)
        => Orthographic ? OrthographicSize : distance * MathF.Tan(FieldOfView * MathF.PI / 360f);
}
