/// <summary>A set of the 32 object layers as bits, and the layer names.</summary>
public readonly record struct LayerMask(int value)
{
    // The named layers; the others have no name.
    private static readonly Dictionary<string, int> Names = new(StringComparer.Ordinal)
    {
        ["Default"] = 0,
        ["TransparentFX"] = 1,
        ["Ignore Raycast"] = 2,
        ["Water"] = 4,
        ["UI"] = 5,
    };

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string layerName) => Names.TryGetValue(layerName, out var layer) ? layer : -1;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);
}
