using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// Something the cameras draw. Within a camera, renderers draw back to front by sorting layer (<see cref="SortingLayers"/>),
/// then <see cref="SortingOrder"/>, then distance from the camera (farther first), then hierarchy order.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The sorting layer's name; it must be listed in the project's sorting layers.</summary>
    public string SortingLayerName = SortingLayers.DefaultLayer;

    /// <summary>Drawn after renderers of a lower order on the same layer.</summary>
    public int SortingOrder;

    /// <summary>The materials the renderer shares with others; the first is the one drawn with (null for the default).</summary>
    public Material?[] SharedMaterials = [];

    private readonly SortingLayerLookup _sortingLayer = new();
    private bool _ownsMaterial;

    /// <summary>The first shared material, or null.</summary>
    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set
        {
            if (SharedMaterials.Length == 0) SharedMaterials = [value];
            else SharedMaterials[0] = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// The renderer's own material: on first read the shared one is copied, so later changes touch only this renderer.
    /// Null when there is no shared material. Setting it makes the given one the renderer's own.
    /// </summary>
    public Material? Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared is null || _ownsMaterial) return shared;
            var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
            SharedMaterial = copy;
            _ownsMaterial = true;
            return copy;
        }
        set
        {
            SharedMaterial = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>The box the renderer covers in the world.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether some camera drew it in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Position of <see cref="SortingLayerName"/> in the current sorting layers; an unknown name logs an error once and sorts as "Default".</summary>
    public int SortingLayerOrder => _sortingLayer.OrderOf(SortingLayerName, "Renderer", this);

    /// <summary>Draws the renderer for the camera of <paramref name="context"/>.</summary>
    protected internal abstract void Draw(RenderContext context);

    /// <summary>The texture <see cref="Draw"/> draws with (the first material's main texture unless the renderer draws
    /// another), readied by a pass that is hidden so that it is on the GPU when the renderer is seen.</summary>
    protected internal virtual Texture? DrawnTexture => SharedMaterial?.MainTexture;

    protected internal override void OnDisable() => IsVisible = false;
}
