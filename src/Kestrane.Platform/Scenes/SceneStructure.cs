namespace Kestrane.Platform.Scenes;

/// <summary>A count raised by every change of the object tree's shape (a parent changed, a component added, removed or
/// destroyed), so that look-ups along it (a rectangle's parent rectangle) can be kept until the next change.</summary>
internal static class SceneStructure
{
    /// <summary>Changes with every change of shape; compare it with the value a kept look-up was made at.</summary>
    public static int Version { get; private set; }

    public static void Changed() => Version++;
}
