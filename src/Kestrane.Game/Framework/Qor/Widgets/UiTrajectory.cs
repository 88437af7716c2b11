using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;

namespace qor.widgets;

/// <summary>
/// The predicted arc of a throw, drawn by the line renderer of its object in local space from the start position:
/// points <see cref="gapFactor"/> physics steps apart until the arc, going down, meets <see cref="raycastLayer"/> or
/// falls below y −40. While shown, its dashes scroll along it. Does not subscribe itself to the engine manager.
/// </summary>
public class UiTrajectory : EngineObject
{
    public const int MaxPoints = 999;
    public const float LowestY = -40f;
    public const float ScrollSpeed = 1.5f;

    public LineRenderer? lineRender;
    public float gapFactor = 5f;
    public Vector3 pt;
    public List<Vector3> pts = [];
    public Material? mat;
    public LayerMask raycastLayer;

    public override void build()
    {
        base.build();
        lineRender = GetComponent<LineRenderer>();
        if (lineRender is null) return;
        if (lineRender.SharedMaterial is null && Shader.Find(Shader.SpriteDefault) is { } shader) lineRender.SharedMaterial = new Material(shader);
        mat = lineRender.Material;
    }

    public override void setup() => base.setup();

    public override void updateEngine()
    {
        base.updateEngine();
        if (lineRender is null || !lineRender.Enabled || mat is null) return;
        var offset = mat.GetTextureOffset(Material.MainTextureProperty);
        offset.X -= ScrollSpeed * FrameTime.DeltaTime;
        mat.SetTextureOffset(Material.MainTextureProperty, offset);
    }

    public void drawTrajectory(Vector3 startPosition, Vector3 startVelocity)
    {
        if (lineRender is null) return;
        lineRender.Transform.Position = startPosition;
        solveAllPoints(startVelocity);
        lineRender.PositionCount = pts.Count;
        for (var i = 0; i < pts.Count; i++) lineRender.SetPosition(i, pts[i]);
        show();
    }

    public void solveAllPoints(Vector3 startVelocity)
    {
        var g = getGravityFactor();
        pt = Vector3.Zero;
        pts.Clear();
        pts.Add(Vector3.Zero);
        var p = Vector3.Zero;
        var v = startVelocity;
        for (var i = 0; i < MaxPoints; i++)
        {
            var dt = Physics3D.FixedDeltaTime;
            v += g * dt * gapFactor;
            var next = p + gapFactor * dt * v;
            pts.Add(next);
            var end = next.Y < p.Y && isEndOfLine(p, next, Vector3.Distance(p, next));
            p = next;
            if (end) return;
        }
        Debug.LogError("safe!", this);
    }

    /// <summary>True below y −40, or when a small sphere cast down from <paramref name="from"/> meets the layer.</summary>
    public virtual bool isEndOfLine(Vector3 from, Vector3 to, float magn)
    {
        if (to.Y < LowestY) return true;
        var origin = Transform.Position + from;
        if (!Physics3D.SphereCast(origin, 0.05f, -Vector3.UnitY, out var hit, magn, raycastLayer)) return false;
        Debug.DrawLine(origin, hit.Point, new Color(1f, 0f, 0f), 0.5f);
        return true;
    }

    public virtual void solveLastPoint(Vector3 pos) { }

    public virtual Vector3 getGravityFactor() => Physics3D.Gravity;

    public RaycastHit raycastFromPosition(Vector3 point) => default;

    public void show()
    {
        if (lineRender is not null) lineRender.Enabled = true;
    }

    public void hide()
    {
        if (lineRender is not null) lineRender.Enabled = false;
    }
}
