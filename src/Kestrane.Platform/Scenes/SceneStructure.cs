namespace Kestrane.Platform.Scenes;

/// <summary>A count raised by every change of the object tree's shape (a parent changed, a component added, removed or
/// destroyed), so that look-ups along it (a rectangle's parent rectangle) can be kept until the next change.</summary>
internal static class SceneStructure
{
    /// <summary>Changes with every change of shape; compare it with the value a kept look-up was made at.</summary>
    public static int Version { get; private set; }

    /// <summary>Changes with every change of what a walk over the loaded scenes meets: a change of shape, an object
    /// created, moved to another scene, made active or inactive, a behaviour enabled or disabled, a scene loaded or
    /// unloaded.</summary>
    public static int WalkVersion { get; private set; }

    public static void Changed()
    {
        Version++;
        WalkVersion++;
    }

    public static void WalkChanged() => WalkVersion++;
}
