using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// Sorts the renderers on its object and below it as one unit, by its own layer, order and distance; inside the group they
/// sort by their own keys. A renderer belongs to its nearest enabled group (groups inside groups are not nested further).
/// </summary>
public sealed class SortingGroup : Behaviour
{
    /// <summary>The sorting layer's name.</summary>
    public string SortingLayerName = SortingLayers.DefaultLayer;

    /// <summary>The order within the layer.</summary>
    public int SortingOrder;

    private readonly SortingLayerLookup _sortingLayer = new();

    /// <summary>Position of <see cref="SortingLayerName"/> in the current sorting layers ("Default" when unknown, with an error logged once).</summary>
    public int SortingLayerOrder => _sortingLayer.OrderOf(SortingLayerName, "Sorting group", this);
}
