using Kestrane.Platform.Rendering;

/// <summary>Holds a reference to one sprite of a sprite atlas.</summary>
[Serializable]
public class AtlasedSpriteAsync
{
    public bool IsAssetLoaded { get; protected set; }

    /// <summary>The loaded sprite, or none.</summary>
    public Sprite? Asset => null;

    public Task loadAssetAsync(string label, Action? onLoaded = null)
    {
        onLoaded?.Invoke();
        return Task.CompletedTask;
    }

    public void unloadAsset(string label) => IsAssetLoaded = false;
}
