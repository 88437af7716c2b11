namespace Kestrane.Platform.Physics;

/// <summary>
/// Layer names and masks. A game object's layer is a number from 0 to 31; a mask has one bit per layer.
/// Names come from the project's physics settings (<see cref="PhysicsSettings.Layers"/>).
/// </summary>
public static class PhysicsLayers
{
    /// <summary>Number of layers.</summary>
    public const int LayerCount = 32;

    /// <summary>The mask of every layer.</summary>
    public const int Everything = -1;

    /// <summary>The mask of no layer.</summary>
    public const int Nothing = 0;

    /// <summary>The layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) return -1;
        var names = Physics3D.Settings.Layers;
        for (var i = 0; i < names.Length && i < LayerCount; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0 to 31.</exception>
    public static string LayerToName(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, LayerCount);
        var names = Physics3D.Settings.Layers;
        return layer < names.Length ? names[layer] ?? "" : "";
    }

    /// <summary>The mask of the named layers.</summary>
    /// <exception cref="ArgumentException">When a name is not a layer (the message lists the layers).</exception>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer < 0)
                throw new ArgumentException($"There is no layer '{name}'; the layers are: {string.Join(", ", Physics3D.Settings.Layers.Where(n => !string.IsNullOrEmpty(n)))}.", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Whether <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer < LayerCount && (mask & (1 << layer)) != 0;
}
