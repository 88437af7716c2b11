using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace qor.camera;

/// <summary>
/// A sprite that shows the frame of the direction it faces. Angles run clockwise from up: up 0, right 90, down 180,
/// left 270; a frame's range holds an angle strictly. With no frame for an angle, <see cref="defaultFrame"/> (else the
/// first frame's sprite).
/// </summary>
public class SpriteOrientation : Behaviour
{
    public enum SpriteOrientationDirection
    {
        UP = 0,
        DOWN = 1,
        LEFT = 2,
        RIGHT = 3,
        UP_LEFT = 4,
        UP_RIGHT = 5,
        DOWN_LEFT = 6,
        DOWN_RIGHT = 7,
    }

    public Sprite? defaultFrame;
    public SpriteOrientationFrame[] frames = [];
    public SpriteRenderer? spr;
    public bool debug_always_use_first_frame;

    protected override void Awake()
    {
        spr ??= GetComponent<SpriteRenderer>();
        update(new Vector2(0f, -1f));
    }

    public void update(Vector2 dir)
    {
        if (spr is null) return;
        spr.Sprite = debug_always_use_first_frame ? defaultFrame : getMatchingAngleFrame(dir);
    }

    public Sprite? getMatchingAngleFrame(Vector2 dir) => getMatchingAngleFrame(getPositiveAngle(dir));

    public Sprite? getMatchingAngleFrame(float angle)
    {
        if (debug_always_use_first_frame) return defaultFrame;
        for (var i = 0; i < frames.Length; i++)
            if (frames[i].degreRange.X < angle && angle < frames[i].degreRange.Y) return frames[i].frame;
        if (defaultFrame is not null) return defaultFrame;
        return frames.Length > 0 ? frames[0].frame : null;
    }

    /// <summary>The direction's angle clockwise from up, 0 to 360; 0 for a zero direction.</summary>
    public static float getPositiveAngle(Vector2 dir)
    {
        if (dir == Vector2.Zero) return 0f;
        var n = Vector2.Normalize(dir);
        var angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.UnitY, n), -1f, 1f)) * 180f / MathF.PI;
        if (Vector2.Dot(n, Vector2.UnitX) < 0f) angle = -angle;
        if (angle < 0f) angle += 360f;
        return angle;
    }
}
