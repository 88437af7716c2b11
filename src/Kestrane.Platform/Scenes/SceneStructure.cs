namespace Kestrane.Platform.Scenes;

/// <summary>A count raised by every change of the object tree's shape (a parent changed, a component added, removed or
/// destroyed), so that look-ups along it (a rectangle's parent rectangle) can be kept until the next change; and a
/// second count raised by every change of shape and every move (a local position set, a rectangle's anchors, pivot,
/// size or position changed, a canvas resized), so that placements worked out along it can be kept too.</summary>
internal static class SceneStructure
{
    /// <summary>Changes with every change of shape; compare it with the value a kept look-up was made at.</summary>
    public static int Version { get; private set; }

    /// <summary>Changes with every change of shape or placement; compare it with the value a kept placement was made at.</summary>
    public static int Placement { get; private set; }

    public static void Changed()
    {
        Version++;
        Placement++;
    }

    public static void PlacementChanged() => Placement++;
}
