using Kestrane.Platform.Physics;

namespace Kestrane.Desktop;

/// <summary>The project's physics settings: gravity, step and layer names from "settings/physics.json".</summary>
internal static class DesktopPhysics
{
    /// <summary>The settings of the content folder; the built-in ones when there is no content folder or no file.</summary>
    /// <exception cref="InvalidDataException">When the file holds a wrong value.</exception>
    public static PhysicsSettings? LoadSettings(string? contentDir)
    {
        if (contentDir is null) return null;
        var path = Path.Combine(contentDir, "settings", "physics.json");
        return File.Exists(path) ? PhysicsSettings.Load(path) : null;
    }
}
