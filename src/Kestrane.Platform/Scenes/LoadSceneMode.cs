namespace Kestrane.Platform.Scenes;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every other scene; the new one becomes active.</summary>
    Single,

    /// <summary>Keep the other scenes.</summary>
    Additive,
}
