namespace Kestrane.Platform.Scenes;

/// <summary>A scene could not be built from its source; the message names the source and the place of the fault.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);
