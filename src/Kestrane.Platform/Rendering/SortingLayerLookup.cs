namespace Kestrane.Platform.Rendering;

/// <summary>Remembers the order of a sorting layer name in the current sorting layers until the name or the layers change.
/// An unknown name logs one error naming its owner and sorts as "Default".</summary>
internal sealed class SortingLayerLookup
{
    private string? _resolvedName;
    private SortingLayers? _resolvedIn;
    private int _layerOrder;

    public int OrderOf(string? layerName, string ownerKind, Scenes.PlatformObject owner)
    {
        var layers = SortingLayers.Current;
        if (ReferenceEquals(_resolvedName, layerName) && ReferenceEquals(_resolvedIn, layers)) return _layerOrder;
        _resolvedName = layerName;
        _resolvedIn = layers;
        if (!layers.TryGetOrder(layerName ?? "", out _layerOrder))
        {
            Logging.Log.Error($"{ownerKind} '{owner.Name}': {layers.UnknownLayerMessage(layerName ?? "")}", owner);
            _layerOrder = layers.GetOrder(SortingLayers.DefaultLayer);
        }
        return _layerOrder;
    }
}
