/*
 * Finds a renderer's shared material by a case-sensitive part of its name, trying the main one
 * before the full list.
 */
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Engine;

/// <summary>Material lookups by name.</summary>
public static class HalperMaterial
{
    public static Material? extractSharedMaterial(string matName, Renderer target)
    {
        var first = target.SharedMaterial;
        if (first is not null && first.Name.Contains(matName, StringComparison.Ordinal)) return first;
        // Empty slots are skipped, and the first match in slot order wins.
        foreach (var material in target.SharedMaterials)
            if (material is not null && material.Name.Contains(matName, StringComparison.Ordinal)) return material;
        Debug.LogWarning("can't extract a shared shader of name " + matName + " in " + target.Name, target.Transform);
        return null;
    }
}
