namespace Kestrane.Platform.Scenes;

/// <summary>A count raised by every change of the object tree's shape (a parent changed, a component added, removed or
/// destroyed), so that look-ups along it (a rectangle's parent rectangle) can be kept until the next change; a
/// second count raised by every change of shape and every move (a local position set, a rectangle's anchors, pivot,
/// size or position changed, a canvas resized), so that placements worked out along it can be kept too; and a third
/// raised by every change of shape and of what a walk over the loaded scenes meets.</summary>
internal static class SceneStructure
{
    /// <summary>Changes with every change of shape; compare it with the value a kept look-up was made at.</summary>
    public static int Version { get; private set; }

    /// <summary>Changes with every change of shape or placement; compare it with the value a kept placement was made at.</summary>
    public static int Placement { get; private set; }

    /// <summary>Changes with every change of what a walk over the loaded scenes meets: a change of shape, an object
    /// created, moved to another scene, made active or inactive, a behaviour enabled or disabled, a scene loaded or
    /// unloaded.</summary>
    public static int WalkVersion { get; private set; }

    public static void Changed()
    {
        Version++;
        Placement++;
        WalkVersion++;
    }

    public static void PlacementChanged() => Placement++;

    public static void WalkChanged() => WalkVersion++;
}
