/*
 * Checks how address strings in documents become typed asset references. The resolver works over a
 * small catalogue, and each case gives it a field type and an address, expecting either a
 * reference of that type or a reason for refusal. The last test concerns the global Assets
 * facility instead.
 */
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Assets;

public sealed class AssetReferenceTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly AssetSystemResolver _resolver;

    public AssetReferenceTests()
    {
        // Only the catalogue is written, not the images it lists, so these cases pass without
        // reading an asset file.
        File.WriteAllText(_content.Combine("catalog.json"), """
        { "version": 1, "assets": [
          { "address": "ui/icons", "path": "icons.png", "kind": "atlas" },
          { "address": "portraits/ariane", "path": "ariane.png", "kind": "sprite" }
        ] }
        """);
        _resolver = new AssetSystemResolver(new AssetSystem(AssetCatalog.Load(_content.Combine("catalog.json"), _content.Path)));
    }

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData(typeof(AssetReference), "portraits/ariane", "portraits/ariane")]
    [InlineData(typeof(AssetReferenceSprite), "portraits/ariane", "portraits/ariane")]
    [InlineData(typeof(AssetReferenceT<Sprite>), "portraits/ariane", "portraits/ariane")]
    [InlineData(typeof(AssetReferenceAtlasedSprite), "ui/icons[left]", "ui/icons[left]")]
    public void DocumentAddresses_MakeReferencesOfTheFieldsType(Type fieldType, string address, string key)
    {
        // The error text doubles as the assertion message, so a failing case shows why it was
        // refused.
        Assert.True(_resolver.TryResolve(fieldType, address, out var value, out var error), error);
        var reference = Assert.IsAssignableFrom<AssetReference>(value);
        // IsType demands the exact type: a plain AssetReference in an AssetReferenceSprite field
        // would fail here.
        Assert.IsType(fieldType, reference);
        Assert.Equal(key, reference.RuntimeKey);
    }

    /// <summary>
    /// An atlas reference needs a sprite in brackets, and only the part before the bracket is
    /// looked up, hence 'ui/none' in the second message.
    /// </summary>
    [Theory]
    [InlineData(typeof(AssetReferenceAtlasedSprite), "ui/icons", "atlas[sprite]")]
    [InlineData(typeof(AssetReferenceAtlasedSprite), "ui/none[left]", "no asset has the address 'ui/none'")]
    [InlineData(typeof(AssetReferenceSprite), "portraits/none", "no asset has the address 'portraits/none'")]
    public void BadDocumentAddresses_SayWhy(Type fieldType, string address, string reason)
    {
        Assert.False(_resolver.TryResolve(fieldType, address, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void AScriptedFacility_IsNotAnAssetSystem()
    {
        // While the scripted facility is in use, assets are ready but there is no AssetSystem
        // behind them, and asking for one throws an error naming what is there.
        using var scripted = new ScriptedAssets();
        // The name is written in full because inside this namespace a bare Assets means the
        // namespace, not the class.
        Assert.True(Kestrane.Platform.Assets.Assets.IsReady);
        Assert.False(Kestrane.Platform.Assets.Assets.HasSystem);
        Assert.Contains("ScriptedAssets", Assert.Throws<InvalidOperationException>(() => Kestrane.Platform.Assets.Assets.System).Message);
    }
}
