namespace Kestrane.Game.Engine;

/// <summary>A set of the 32 object layers as bits, and the layer names. Scene documents write it as {"value": bits}.</summary>
public struct LayerMask(int value)
{
    public int value = value;

    /// <summary>The layer of that name in the project's physics settings, or -1.</summary>
    public static int NameToLayer(string layerName) => Kestrane.Platform.Physics.PhysicsLayers.NameToLayer(layerName);

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);
}
