namespace Kestrane.Platform.Rendering;

/// <summary>Late atlas binding: a sprite whose atlas is not loaded asks for it by name, and a listener may answer with
/// the atlas through the callback.</summary>
public static class SpriteAtlasManager
{
    /// <summary>Raised with the atlas name and the callback that binds the atlas.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>Asks the listeners for the atlas <paramref name="name"/>; false when nobody listens.</summary>
    public static bool RequestAtlas(string name, Action<SpriteAtlas> bind)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bind);
        if (AtlasRequested is not { } listeners) return false;
        listeners(name, bind);
        return true;
    }
}
