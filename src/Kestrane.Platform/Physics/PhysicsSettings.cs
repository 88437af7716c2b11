using System.Numerics;
using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Physics;

/// <summary>
/// The project's physics settings, read from a document such as
/// <c>{"Gravity": [0, -9.81, 0], "FixedTimestep": 0.02, "Layers": ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"]}</c>.
/// <see cref="Layers"/> names the layers by number (an empty name leaves a layer unnamed).
/// </summary>
public sealed class PhysicsSettings
{
    /// <summary>The layer that default ray casts skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Acceleration of gravity in world units per second squared.</summary>
    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedTimestep = 0.02f;

    /// <summary>Whether ray casts hit trigger colliders.</summary>
    public bool QueriesHitTriggers = true;

    /// <summary>Layer names by number, at most 32.</summary>
    public string[] Layers = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    /// <summary>Reads a settings file.</summary>
    /// <exception cref="FileNotFoundException">When the file does not exist.</exception>
    /// <exception cref="InvalidDataException">When a value is wrong (the message names the file and every fault).</exception>
    public static PhysicsSettings Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"The physics settings file '{path}' does not exist.", path);
        PhysicsSettings settings;
        try
        {
            settings = DataAssetReader.Read<PhysicsSettings>(File.ReadAllText(path), path);
        }
        catch (DataAssetException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
        settings.Validate(path);
        return settings;
    }

    /// <summary>Checks the values.</summary>
    /// <exception cref="InvalidDataException">When a value is wrong.</exception>
    public void Validate(string source)
    {
        if (Layers.Length > PhysicsLayers.LayerCount)
            throw new InvalidDataException($"{source}: {Layers.Length} layers are named; there are only {PhysicsLayers.LayerCount}.");
        if (!(FixedTimestep > 0f) || !float.IsFinite(FixedTimestep))
            throw new InvalidDataException($"{source}: FixedTimestep must be a positive number of seconds, not {FixedTimestep}.");
        if (!float.IsFinite(Gravity.X) || !float.IsFinite(Gravity.Y) || !float.IsFinite(Gravity.Z))
            throw new InvalidDataException($"{source}: Gravity must be finite.");
        for (var i = 0; i < Layers.Length; i++)
        {
            if (string.IsNullOrEmpty(Layers[i])) continue;
            for (var j = 0; j < i; j++)
                if (Layers[j] == Layers[i]) throw new InvalidDataException($"{source}: layers {j} and {i} are both named '{Layers[i]}'.");
        }
    }
}
