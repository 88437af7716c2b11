using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>A trigger zone of the navigation demo: its shape takes <see cref="InsideColor"/> while the avatar stands in it.</summary>
internal sealed class NavigationDemoZone : Behaviour, ITriggerListener
{
    public Color InsideColor = Color.White;

    private Color _outside;
    private ShapeRenderer? _shape;

    /// <summary>Whether the avatar is in the zone.</summary>
    public bool IsAvatarInZone { get; private set; }

    protected override void Awake()
    {
        _shape = GetComponent<ShapeRenderer>();
        if (_shape is not null) _outside = _shape.Color;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Avatar")) return;
        IsAvatarInZone = true;
        if (_shape is not null) _shape.Color = InsideColor;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Avatar")) return;
        IsAvatarInZone = false;
        if (_shape is not null) _shape.Color = _outside;
    }
}
