using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using qor.logic;

namespace qor.capacities;

/// <summary>
/// Clips a movement step against the 2D colliders of <see cref="rayLayer"/>: three rays from each moving side of the
/// item's box (the middle and two rays <see cref="cornerGap"/> in from the corners), vertical side first. A ray that
/// starts inside or on a collider backs off until it leaves it and reports a touch; a ray that meets a collider
/// further on puts the box on the contact. The item's own box is switched off while a step is solved.
/// </summary>
public class CapacityCollision : LogicCapacity
{
    public const int BackOffRetries = 600;
    public const string NoBoxCollider = "no box collider";

    public CapacityCollision[]? all;
    public BoxCollider2D? boxCollider;
    /// <summary>The box in world space: x is the left edge, y the top edge, and the height runs down to the bottom edge
    /// (negative).</summary>
    public RectangleF recBound;
    protected Transform _t = null!;
    public float rayDistance = 5f;
    public RaycastHit2D hit;
    public Vector2 origin;
    public float min;
    public float cornerGap = 0.05f;
    public CollisionInfo info;
    public LayerMask rayLayer;
    public Vector2 frame_h_step;
    public Vector2 frame_v_step;
    public Vector2 frame_last_step;

    // The box being moved while a step is solved.
    private Vector2 _center;
    private Vector2 _half;

    public bool touching_left => info.touching_left;
    public bool touching_right => info.touching_right;
    public bool touching_ground => info.touching_ground;
    public bool touching_ceiling => info.touching_ceiling;

    public override void build()
    {
        base.build();
        _t = Transform;
    }

    public override void setupCapacity()
    {
        base.setupCapacity();
        boxCollider = GetComponent<BoxCollider2D>() ?? GetComponentInChildren<BoxCollider2D>(includeInactive: true);
        recBound = default;
        all = GameObject.FindObjectsOfType<CapacityCollision>().ToArray();
        if (boxCollider is null)
        {
            Debug.LogWarning("no collider for " + Name, GameObject);
            return;
        }
        if (boxCollider.Transform.LocalScale != Vector3.One)
            Debug.LogError(GetType().Name + " can't manage scale on collider !", this);
    }

    public bool isCollidable() => Enabled && boxCollider is not null && boxCollider.Enabled;

    public bool isGrounded() => info.touching_ground;

    public bool isRoofed() => info.touching_ceiling;

    public bool isTouchingSide() => info.touching_left || info.touching_right;

    public bool isTouchingSomething(bool butGround)
        => info.touching_left || info.touching_right || info.touching_ceiling || (!butGround && info.touching_ground);

    /// <summary>−1 when touching left, else 1 when touching right, else 0.</summary>
    public int GetCollisionDirection => info.touching_left ? -1 : info.touching_right ? 1 : 0;

    public void resetCollisionInfo() => info = default;

    public RectangleF solveBounds()
    {
        var p = _t.Position;
        var offset = boxCollider?.Offset ?? Vector2.Zero;
        var ext = boxCollider?.Bounds.Extents ?? Vector3.Zero;
        _center = new Vector2(p.X, p.Y) + offset;
        _half = new Vector2(ext.X, ext.Y);
        syncBound();
        return recBound;
    }

    private void syncBound() => recBound = new RectangleF(_center.X - _half.X, _center.Y + _half.Y, 2f * _half.X, -2f * _half.Y);

    private float left => _center.X - _half.X;
    private float right => _center.X + _half.X;
    private float top => _center.Y + _half.Y;
    private float bottom => _center.Y - _half.Y;

    /// <summary>Solves <paramref name="step"/> against the colliders and returns the position reached.</summary>
    public Vector2 checkCollisionRaycasts(Vector2 step)
    {
        frame_v_step = Vector2.Zero;
        frame_h_step = Vector2.Zero;
        frame_last_step = step;
        solveBounds();
        resetCollisionInfo();
        var box = boxCollider;
        if (box is not null) box.Enabled = false;
        try
        {
            if (step.Y != 0f) checkVertical(MathF.Abs(step.Y), step.Y < 0f ? -Vector2.UnitY : Vector2.UnitY);
            if (step.X != 0f) checkHorizontal(MathF.Abs(step.X), step.X < 0f ? -Vector2.UnitX : Vector2.UnitX);
        }
        finally
        {
            if (box is not null) box.Enabled = true;
        }
        return _center - (box?.Offset ?? Vector2.Zero);
    }

    private void checkVertical(float distance, Vector2 dir)
    {
        var down = dir.Y < 0f;
        var touched = raycastCheck(new Vector2(_center.X, down ? bottom : top), dir, distance);
        touched |= raycastCheck(new Vector2(left + cornerGap, down ? bottom : top), dir, distance);
        touched |= raycastCheck(new Vector2(right - cornerGap, down ? bottom : top), dir, distance);
        if (touched)
        {
            if (down) info.touching_ground = true;
            else info.touching_ceiling = true;
            return;
        }
        moveBox(dir * distance);
        frame_v_step += dir * distance;
    }

    private void checkHorizontal(float distance, Vector2 dir)
    {
        var toRight = dir.X > 0f;
        var touched = raycastCheck(new Vector2(toRight ? right : left, _center.Y), dir, distance);
        touched |= raycastCheck(new Vector2(toRight ? right : left, top - cornerGap), dir, distance);
        touched |= raycastCheck(new Vector2(toRight ? right : left, bottom + cornerGap), dir, distance);
        if (touched)
        {
            if (toRight) info.touching_right = true;
            else info.touching_left = true;
            return;
        }
        moveBox(dir * distance);
        frame_h_step += dir * distance;
    }

    private void moveBox(Vector2 delta)
    {
        _center += delta;
        syncBound();
    }

    /// <summary>Casts one ray; true only when it started inside or on a collider and had to back off. A hit at a
    /// distance puts the box's leading edge on the contact.</summary>
    public bool raycastCheck(Vector2 rayOrigin, Vector2 dir, float distance)
    {
        var d = MathF.Abs(distance);
        var delta = dir * d;
        if (dir == Vector2.Zero) Debug.LogError("dir ??", this);
        origin = rayOrigin;
        hit = Physics2D.Raycast(rayOrigin, dir, d, rayLayer);
        var offset = Vector2.Zero;
        var retries = BackOffRetries;
        var answer = false;
        while (hit.Collider is not null && retries > 0 && hit.Distance == 0f)
        {
            offset -= d == 0f ? 0.9f * dir : 0.9f * delta;
            origin = rayOrigin + offset;
            hit = Physics2D.Raycast(origin, dir, d, rayLayer);
            answer = true;
            retries--;
        }
        if (retries == 0)
            Debug.LogWarning(Name + " safe! " + origin + " , " + offset + " , " + dir + " , " + delta, this);
        if (hit.Collider is not null)
        {
            var move = offset + dir * hit.Distance;
            // After a back-off from a contact the move is zero but for rounding; keep the box where it rests.
            if (!answer || move.LengthSquared() >= Physics2D.ContactOffset * Physics2D.ContactOffset) moveBox(move);
        }
        return answer;
    }

    public void drawBox(RectangleF rect, Color col)
    {
        Debug.DrawLine(new Vector3(rect.X, rect.Y, 0f), new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0f), col);
        Debug.DrawLine(new Vector3(rect.X + rect.Width, rect.Y, 0f), new Vector3(rect.X, rect.Y + rect.Height, 0f), col);
    }

    public override void clean() { }

    public override string toString()
    {
        var sb = new StringBuilder();
        sb.Append("\n~touching~");
        sb.Append("\n ").Append(iStringFormatBool("touching_ceiling", info.touching_ceiling));
        sb.Append("\n ").Append(iStringFormatBool("touching_left", info.touching_left));
        sb.Append("\n ").Append(iStringFormatBool("touching_right", info.touching_right));
        sb.Append("\n ").Append(iStringFormatBool("touching_ground", info.touching_ground));
        if (!isCollidable())
        {
            sb.Append("\n  ~notCollidable~");
            sb.Append("\n ").Append(iStringFormatBool("enabled", Enabled));
            sb.Append("\n ").Append(iStringFormatBool("boxCollider", boxCollider is not null));
            if (boxCollider is not null) sb.Append("\n ").Append(iStringFormatBool("boxCollider.enabled", boxCollider.Enabled));
        }
        sb.Append("\n~data frame~");
        sb.Append("\n  frame_step h : ").Append(xy(frame_h_step));
        sb.Append("\n  frame_step v : ").Append(xy(frame_v_step));
        sb.Append("\n  step : ").Append(xy(frame_last_step));
        sb.Append("\n  ~box~");
        sb.Append(boxBoundsToString());
        return sb.ToString();
    }

    /// <summary>The box as a sketch: top corners, half height, bottom corners; "no box collider" without one.</summary>
    public string boxBoundsToString()
    {
        if (boxCollider is null) return NoBoxCollider;
        var inv = CultureInfo.InvariantCulture;
        var l = recBound.X;
        var r = recBound.X + recBound.Width;
        var t = recBound.Y;
        var b = recBound.Y + recBound.Height;
        var hw = (recBound.Width / 2f).ToString(inv);
        var hh = (MathF.Abs(recBound.Height) / 2f).ToString(inv);
        return "\n" + l.ToString(inv) + " x " + t.ToString(inv) + " ┌ " + hw + " ┐ " + r.ToString(inv) + " - " + t.ToString(inv)
            + "\n" + hh + " |     | "
            + "\n" + l.ToString(inv) + " x " + b.ToString(inv) + " └ " + hw + " ┘ " + r.ToString(inv) + " - " + b.ToString(inv);
    }

    private static string xy(Vector2 v)
        => v.X.ToString(CultureInfo.InvariantCulture) + " x " + v.Y.ToString(CultureInfo.InvariantCulture);
}
