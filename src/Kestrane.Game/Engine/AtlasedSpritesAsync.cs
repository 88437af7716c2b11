using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Engine;

/// <summary>Holds a list of atlased-sprite references and loads them together as sprites.</summary>
[Serializable]
public class AtlasedSpritesAsync
{
    public List<AssetReferenceAtlasedSprite> spritesRefs = [];
    public AssetHandle<IList<Sprite>> spritesRefsHandle;
    public bool isSpritesLoading;

    public bool IsSpritesLoaded { get; protected set; }

    /// <summary>A new list of the loaded sprites, or none when not loaded.</summary>
    public List<Sprite>? Sprites => spritesRefsHandle.IsValid && spritesRefsHandle.Result is { } result ? [.. result] : null;

    /// <summary>Loads the references; <paramref name="onLoaded"/> is required and runs after every call that returns.</summary>
    /// <exception cref="ArgumentNullException">Without <paramref name="onLoaded"/>.</exception>
    public async Task loadSpritesAsync(string label, Action onLoaded, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var loaded = new KstAddressables.Ref<bool>(IsSpritesLoaded);
        var loading = new KstAddressables.Ref<bool>(isSpritesLoading);
        var handle = await KstAddressables.loadAsyncAssets<Sprite>(spritesRefs, label, loaded, loading, token);
        IsSpritesLoaded = loaded.Value;
        isSpritesLoading = loading.Value;
        if (handle.IsValid) spritesRefsHandle = handle;
        onLoaded();
    }

    public void unloadAssets(string label)
    {
        KstAddressables.unloadAssets(label, IsSpritesLoaded, spritesRefsHandle);
        IsSpritesLoaded = false;
    }

    public string getStamp() => "<b>AtlasedSpritesAsync::</b>";
}
