/*
 * Sets a layer on a transform and all its descendants, and maps numbers linearly between ranges.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Extension operations on transforms and numbers.</summary>
public static class KstExtensionMethods
{
    public static void SetLayerRecursively(this Transform parent, int layer)
    {
        parent.GameObject.Layer = layer;
        foreach (var child in parent.Children) child.SetLayerRecursively(layer);
    }

    /// <summary>
    /// Not clamped: from 0–10 to 0–100, 15 gives 150. from1 and to1 must differ.
    /// </summary>
    public static float Remap(this float value, float from1, float to1, float from2, float to2)
        => (value - from1) / (to1 - from1) * (to2 - from2) + from2;
}
