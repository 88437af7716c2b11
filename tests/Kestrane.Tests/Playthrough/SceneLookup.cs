using Kestrane.Platform;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// The live components of a type in the loaded scenes, as <see cref="GameObject.FindObjectsOfType{T}"/> finds them,
/// kept until the scenes change: an object created, destroyed, moved, activated or deactivated, a component added or
/// removed, a behaviour enabled or disabled, a scene loaded or unloaded, or another runtime. A frame that changes none
/// of that gets the same answer without walking every object again.
/// </summary>
public static class SceneLookup<T> where T : class
{
    private static Runtime? _runtime;
    private static int _walkVersion;
    private static IReadOnlyList<T> _all = [];

    /// <summary>Every live component of the type in the loaded scenes, in scene and hierarchy order.</summary>
    public static IReadOnlyList<T> All
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime is null) return GameObject.FindObjectsOfType<T>();
            if (!ReferenceEquals(runtime, _runtime) || _walkVersion != SceneStructure.WalkVersion)
            {
                _all = GameObject.FindObjectsOfType<T>();
                _runtime = runtime;
                _walkVersion = SceneStructure.WalkVersion;
            }
            return _all;
        }
    }

    /// <summary>The first of <see cref="All"/>, or null.</summary>
    public static T? First => All is [var first, ..] ? first : null;
}
