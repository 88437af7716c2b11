/*
 * Checks which sorting layer map sprites take against the avatar, and how the blue dot sorts
 * itself against such sprites. A mixed sprite compares the avatar's z with a pivot line set as a
 * fraction of the sprite's depth, while an always-top sprite keeps the front layer. The avatar
 * tests build a full decoration with a trigger zone and step the world; the dot tests hand bare
 * sprites straight to sortAgainst, where the order of the list matters.
 */
using System.Numerics;
using Kestrane.Game.Map.Background;
using Kestrane.Game.State;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class MapElementLayeringTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly MapWorld _map = new(withPoints: false);

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    // A decoration west of the lake: its zone covers x 6–10, z 10–20; one sprite spanning z 10 to 20.
    private (MapElement Element, MapElementSprite Sprite) Decoration(eSpriteDepthType type, float pivot)
    {
        var root = new GameObject("house");
        // Kept inactive while it is put together, so the components wake up with the zone, the
        // depth type and the normal variant already set.
        root.SetActive(false);
        root.Transform.Position = new Vector3(8f, 0f, 15f);
        var zone = root.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(4f, 2f, 10f);
        var normal = new GameObject("normal");
        normal.Transform.SetParent(root.Transform, false);
        normal.AddComponent<SpriteRenderer>();
        var sprite = normal.AddComponent<MapElementSprite>();
        sprite.spriteDepthType = type;
        sprite.pivotDepthLine = pivot;
        var element = root.AddComponent<MapElement>();
        element.normal = normal;
        root.SetActive(true);
        // Set after activation, so that nothing done on waking can replace these bounds.
        sprite.bounds = new Bounds(new Vector3(8f, 0f, 15f), new Vector3(4f, 0f, 10f));
        return (element, sprite);
    }

    [Fact]
    public void AMixedSprite_GoesInFrontWhenTheAvatarIsBelowItsPivot_AndBehindAtOrAboveIt_LeavingTheTrailBehindAtEachChange()
    {
        _map.Avatar.swapPersoSymbol(eMainPerso.thesee);
        // The symbol loads in the background, and its trail renderers are needed below.
        _map.Runtime.StepUntilBackground(() => _map.Avatar.HasSymbol);
        var (element, sprite) = Decoration(eSpriteDepthType.mixed, 0.25f);
        // The line lies a quarter of the way up the depth: 10 + 0.25 × 10 = 12.5.
        Assert.Equal(12.5f, sprite.getSpriteDepthZPivot(), 4);

        // At z 13 the avatar is past the line at 12.5, so the sprite is drawn in front of it. At
        // exactly 12.5 the sprite goes to the back layer, so equality counts as the near side.
        _map.PutAvatar(new Vector3(8, 0, 13));
        _map.Step(2);
        Assert.True(element.IsAvatarInZone);
        Assert.Equal("MapElemFG", sprite.CurrentSortingLayer);
        var trail = _map.Avatar.symbol!.trailRenderers[0];

        _map.PutAvatar(new Vector3(8, 0, 12.5f));
        _map.Step(2);
        Assert.Equal("MapElemBG", sprite.CurrentSortingLayer);
        // The change of side gives the avatar a new trail, and the old one stays on the sprite's
        // new layer.
        Assert.NotSame(trail, _map.Avatar.symbol.trailRenderers[0]);
        Assert.Equal("MapElemBG", trail.SortingLayerName);

        // Out of the zone the side is forgotten and the layer stays.
        _map.PutAvatar(new Vector3(4, 0, 4));
        _map.Step(2);
        Assert.False(element.IsAvatarInZone);
        Assert.Null(sprite.isBehindAvatar);
        Assert.Equal("MapElemBG", sprite.CurrentSortingLayer);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AnAlwaysTopSprite_StaysInFront()
    {
        var (_, sprite) = Decoration(eSpriteDepthType.isAlwaysTop, 0.25f);
        _map.Step(2);
        Assert.Equal("MapElemFG", sprite.CurrentSortingLayer);
        // This spot is inside the zone (x 6 to 10, z 10 to 20), so entering it must not change the
        // layer.
        _map.PutAvatar(new Vector3(8, 0, 19));
        _map.Step(2);
        Assert.Equal("MapElemFG", sprite.CurrentSortingLayer);
    }

    private static MapElementSprite Sprite(eSpriteDepthType type, float x, string layer)
    {
        var go = new GameObject("sprite");
        go.SetActive(false);
        go.Transform.Position = new Vector3(x, 0f, 15f);
        go.AddComponent<SpriteRenderer>().SortingLayerName = layer;
        var sprite = go.AddComponent<MapElementSprite>();
        sprite.spriteDepthType = type;
        // Half of the depth from z 10 to 20 puts the pivot line at z 15 for the dot tests.
        sprite.pivotDepthLine = 0.5f;
        go.SetActive(true);
        sprite.bounds = new Bounds(new Vector3(x, 0f, 15f), new Vector3(1f, 0f, 10f));
        return sprite;
    }

    private static BlueDotController Dot(float z)
    {
        var go = new GameObject("dot");
        // The dot stands at x 0, so the sprite with the smaller x is the nearer one.
        go.Transform.Position = new Vector3(0f, 0f, z);
        go.AddComponent<SortingGroup>();
        return go.AddComponent<BlueDotController>();
    }

    [Theory]
    // Top-only first: the dot goes back to the avatar layer and the mixed one decides (the dot at z 16 is above its pivot 15).
    [InlineData(16f, "MapElemFG", -100)]
    // Below the pivot: just in front of it.
    [InlineData(14f, "MapElemFG", 100)]
    public void TheBlueDot_SkipsTheSpritesThatAreNotMixed_UntilAMixedOneDecides(float dotZ, string layer, int order)
    {
        var dot = Dot(dotZ);
        // The top-only sprite is both first and nearer, yet the mixed one at x 3 still decides.
        // Until a decision has been made, a skipped sprite does not shut out one farther away.
        dot.sortAgainst([Sprite(eSpriteDepthType.isAlwaysTop, 1f, "MapElemFG"), Sprite(eSpriteDepthType.mixed, 3f, "MapElemFG")]);
        Assert.Equal((layer, order), (dot.sortingGroup!.SortingLayerName, dot.sortingGroup.SortingOrder));
    }

    [Fact]
    public void TheBlueDot_OnceDecided_OnlyANearerMixedSpriteDecidesAgain()
    {
        var dot = Dot(16f);
        // The first decides (behind, on its layer); the top-only one is nearer and lowers the distance to 1 without
        // re-sorting; the last (2 ≥ 1) is skipped.
        dot.sortAgainst([Sprite(eSpriteDepthType.mixed, 3f, "MapElemBG"), Sprite(eSpriteDepthType.isAlwaysTop, 1f, "MapElemFG"),
            Sprite(eSpriteDepthType.mixed, 2f, "MapElemFG")]);
        // Had the last sprite decided too, the layer would be MapElemFG.
        Assert.Equal(("MapElemBG", -100), (dot.sortingGroup!.SortingLayerName, dot.sortingGroup.SortingOrder));
    }
}
