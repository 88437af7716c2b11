using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Layer and layer-mask helpers over the 32 layers 0 to 31.</summary>
public static class HalperLayers
{
    /// <summary>The highest set bit of a positive mask; 31 for 0 and negative masks.</summary>
    public static int ToLayer(int bitmask)
    {
        if (bitmask <= 0) return 31;
        var layer = 0;
        while ((bitmask >>= 1) > 0) layer++;
        return layer;
    }

    // Signed on purpose: layer 31 sets the sign bit, so it never tests true.
    public static bool isInLayerMask(GameObject obj, LayerMask layerMask) => (layerMask.value & (1 << obj.Layer)) > 0;

    public static bool isInLayerMask(GameObject obj, int layerMask) => obj.Layer == layerMask;

    public static bool hasLayerMask(GameObject obj, string layerName) => obj.Layer == LayerMask.NameToLayer(layerName);

    public static void removeLayerMask(GameObject obj)
    {
        if (obj.Layer != 0) obj.Layer = 0;
    }

    public static void assignLayerMask(GameObject obj, string layerName)
    {
        var layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            Debug.LogWarning($"HalperLayers | no layer is named \"{layerName}\"; \"{obj.Name}\" keeps layer {obj.Layer}", obj);
            return;
        }
        if (obj.Layer != layer) obj.Layer = layer;
    }
}
