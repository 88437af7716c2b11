using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Raylib_cs;

namespace Kestrane.Desktop;

/// <summary>
/// Draws every active and enabled <see cref="ShapeRenderer"/> of the loaded scenes, lowest <see cref="ShapeRenderer.Order"/> first
/// (ties keep scene and hierarchy order). World units map to pixels with the origin at the window centre, +Y up.
/// </summary>
internal sealed class ShapeDrawer
{
    public const float PixelsPerUnit = 100f;

    private static readonly Raylib_cs.Color Background = new(30, 36, 48, 255);

    // Reused every frame so a steady frame does not allocate.
    private readonly List<(int Order, int Sequence, ShapeRenderer Shape)> _visible = [];

    public int VisibleCount => _visible.Count;

    public ShapeRenderer GetVisible(int index) => _visible[index].Shape;

    /// <summary>Gathers the shapes to draw this frame, in drawing order.</summary>
    public void Collect()
    {
        _visible.Clear();
        for (var s = 0; s < SceneManager.SceneCount; s++)
        {
            var scene = SceneManager.GetSceneAt(s);
            if (!scene.IsLoaded) continue;
            var roots = scene.RootObjects;
            for (var r = 0; r < roots.Count; r++) Walk(roots[r]);
        }
        _visible.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>Where <paramref name="shape"/> lands on a window of the given size.</summary>
    public static ScreenShape Project(ShapeRenderer shape, int screenWidth, int screenHeight)
    {
        var transform = shape.Transform;
        var position = transform.Position;
        var scale = transform.LossyScale;
        var right = transform.Right;
        var centre = new Vector2(screenWidth / 2f + position.X * PixelsPerUnit, screenHeight / 2f - position.Y * PixelsPerUnit);
        var size = new Vector2(MathF.Abs(shape.Size.X * scale.X), MathF.Abs(shape.Size.Y * scale.Y)) * PixelsPerUnit;
        // Counter-clockwise in the world is clockwise-negative on a screen whose Y grows downwards.
        var degrees = -MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
        return new ScreenShape(centre, size, degrees);
    }

    /// <summary>Clears the window and draws the shapes; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        Raylib.ClearBackground(Background);
        Collect();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        for (var i = 0; i < _visible.Count; i++)
        {
            var shape = _visible[i].Shape;
            var placed = Project(shape, width, height);
            var colour = ToRaylib(shape.Color);
            if (shape.Shape == ShapeKind.Ellipse)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(placed.Centre.X, placed.Centre.Y, 0f);
                Rlgl.Rotatef(placed.RotationDegrees, 0f, 0f, 1f);
                Raylib.DrawEllipse(0, 0, placed.Size.X / 2f, placed.Size.Y / 2f, colour);
                Rlgl.PopMatrix();
            }
            else
            {
                var rect = new Rectangle(placed.Centre.X, placed.Centre.Y, placed.Size.X, placed.Size.Y);
                Raylib.DrawRectanglePro(rect, placed.Size / 2f, placed.RotationDegrees, colour);
            }
        }
    }

    private void Walk(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ShapeRenderer shape && shape.IsActiveAndEnabled)
                _visible.Add((shape.Order, _visible.Count, shape));
        }
        var transform = go.Transform;
        for (var c = 0; c < transform.ChildCount; c++) Walk(transform.GetChild(c).GameObject);
    }

    private static Raylib_cs.Color ToRaylib(Kestrane.Platform.Rendering.Color c)
    {
        static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new Raylib_cs.Color(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
    }
}
