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

    private string? _resolvedName;
    private SortingLayers? _resolvedIn;
    private int _layerOrder;

    /// <summary>Position of <see cref="SortingLayerName"/> in the current sorting layers ("Default" when unknown, with an error logged once).</summary>
    public int SortingLayerOrder
    {
        get
        {
            var layers = SortingLayers.Current;
            if (ReferenceEquals(_resolvedName, SortingLayerName) && ReferenceEquals(_resolvedIn, layers)) return _layerOrder;
            _resolvedName = SortingLayerName;
            _resolvedIn = layers;
            if (!layers.TryGetOrder(SortingLayerName ?? "", out _layerOrder))
            {
                Logging.Log.Error($"Sorting group '{Name}': {layers.UnknownLayerMessage(SortingLayerName ?? "")}", this);
                _layerOrder = layers.GetOrder(SortingLayers.DefaultLayer);
            }
            return _layerOrder;
        }
    }
}
