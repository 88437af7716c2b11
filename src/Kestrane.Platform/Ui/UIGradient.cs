using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// A mesh effect on its object's image or raw image: the vertex colours are multiplied by a two-colour gradient that
/// runs from <see cref="m_color1"/> to <see cref="m_color2"/> along <see cref="m_angle"/> (degrees, counter-clockwise;
/// 0 runs left to right, 90 bottom to top). With <see cref="m_ignoreRatio"/> the direction is taken on the rectangle
/// stretched to a square, otherwise on the rectangle as it is. Disabled, it leaves the graphic as it is.
/// </summary>
public class UIGradient : Behaviour
{
    public Color m_color1 = Color.White;
    public Color m_color2 = Color.White;
    public float m_angle;
    public bool m_ignoreRatio = true;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        foreach (var graphic in GameObject.GetComponents<Graphic>()) graphic.Gradient = this;
    }

    protected internal override void OnDisable()
    {
        foreach (var graphic in GameObject.GetComponents<Graphic>())
            if (ReferenceEquals(graphic.Gradient, this)) graphic.Gradient = null;
        base.OnDisable();
    }

    /// <summary>The gradient's colour at <paramref name="local"/> inside <paramref name="rect"/>.</summary>
    public Color ColorAt(Vector2 local, UiRect rect)
    {
        var radians = m_angle * (MathF.PI / 180f);
        var direction = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var span = Vector2.One;
        if (!m_ignoreRatio && rect.Width > 0f && rect.Height > 0f)
            span = new Vector2(rect.Width, rect.Height) / MathF.Max(rect.Width, rect.Height);
        var unit = rect.Width > 0f && rect.Height > 0f
            ? new Vector2((local.X - rect.X) / rect.Width, (local.Y - rect.Y) / rect.Height) - new Vector2(0.5f)
            : Vector2.Zero;
        // The rectangle's corners reach 0 and 1 along the direction.
        var reach = MathF.Abs(direction.X) * span.X + MathF.Abs(direction.Y) * span.Y;
        var t = Math.Clamp(0.5f + Vector2.Dot(unit * span, direction) / reach, 0f, 1f);
        return new Color(
            m_color1.R + (m_color2.R - m_color1.R) * t,
            m_color1.G + (m_color2.G - m_color1.G) * t,
            m_color1.B + (m_color2.B - m_color1.B) * t,
            m_color1.A + (m_color2.A - m_color1.A) * t);
    }
}
