/*
 * Checks how the map background is cut into tiles and streamed: the grid read from the box
 * collider, the lookup of a tile by position, the loading and unloading that follow the camera,
 * pausing, and the camera confiner. Each test gets its own MapWorld without points. The streaming
 * tests first wait for a finished scan with no sprite still loading, then compare the controller's
 * tiles with InView, which works out the visible set separately from the camera's position. Tiles
 * are compared as (column, row) pairs.
 */
using System.Numerics;
using Kestrane.Game.Map.Background;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Physics;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class MapBackgroundControllerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the recorder exists before the world is built
    /// and outlives it in Dispose.
    /// </summary>
    private readonly LogRecorder _log = new();
    private readonly MapWorld _map = new(withPoints: false);

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    private MapBackgroundController Background => _map.Chapter.mapBackgroundController!;

    private HashSet<(int, int)> Loaded() => Background.currentMapTiles.Select(t => (t.x, t.y)).ToHashSet();

    // The tiles that the camera's view (21.33 × 12 units, no safe margin) overlaps.
    private HashSet<(int, int)> InView()
    {
        var c = _map.MainCamera.Transform.Position;
        var halfW = 6f * 16f / 9f;
        var set = new HashSet<(int, int)>();
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 6; x++)
        {
            var x0 = x * MapWorld.TileSize;
            var z0 = y * MapWorld.TileSize;
            // Both axes use inclusive bounds, so a tile that merely touches the view's edge counts
            // as visible. With the camera at x 15.36 the view spans x 4.69 to 26.03, which takes
            // in columns 0 to 5.
            if (x0 <= c.X + halfW && x0 + MapWorld.TileSize >= c.X - halfW && z0 <= c.Z + 6f && z0 + MapWorld.TileSize >= c.Z - 6f) set.Add((x, y));
        }
        return set;
    }

    [Fact]
    public void Build_ReadsTheGridTheTileWidthAndTheCornersFromTheBoxCollider()
    {
        Assert.Equal((6, 4), Background.MapGridDim);
        Assert.Equal(5.12f, Background.TileWidth, 4);
        Assert.Equal(new Vector2(0, 0), Background.MapBottomLeftCorner);
        Assert.Equal(30.72f, Background.MapTopRightCorner.X, 3);
        Assert.Equal(20.48f, Background.MapTopRightCorner.Y, 3);
        // With tiles 5.12 wide, 11 / 5.12 = 2.15 gives column 2 and 6 / 5.12 = 1.17 gives row 1. A
        // point left of x 0 has no tile.
        Assert.Equal((2, 1), (Background.getMapTileOnPos(new Vector3(11, 0, 6))!.x, Background.getMapTileOnPos(new Vector3(11, 0, 6))!.y));
        Assert.Null(Background.getMapTileOnPos(new Vector3(-0.5f, 0, 6)));
    }

    /// <summary>
    /// On the far edge the plain division gives 30.72 / 5.12 = 6, one past the last column, and in
    /// a row-by-row list that index would be column 0 of the row above. The far edges must
    /// therefore clamp to column 5 and row 3.
    /// </summary>
    [Theory]
    [InlineData(30.72f, 6f, 5, 1)]
    [InlineData(11f, 20.48f, 2, 3)]
    [InlineData(30.72f, 20.48f, 5, 3)]
    [InlineData(0f, 0f, 0, 0)]
    public void APointOnTheMapsEdge_IsInTheEdgeTile_NotTheNextRow(float x, float z, int column, int row)
    {
        var tile = Background.getMapTileOnPos(new Vector3(x, 0, z))!;
        Assert.Equal((column, row), (tile.x, tile.y));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Streaming_LoadsOnlyTheTilesInView_AndFollowsTheCamera()
    {
        _map.Runtime.StepUntilBackground(() => Background.IsOneScanDone && !Background.IsLoadingSprites);
        Assert.Equal(InView(), Loaded());
        Assert.True(Loaded().Count < 24);
        // Checked both ways: a listed tile has its sprite, and an unlisted one holds none.
        Assert.All(Background.tiles, t => Assert.Equal(Background.currentMapTiles.Contains(t), t.spriteRenderer!.Sprite is not null));

        var before = Loaded();
        _map.PutAvatar(new Vector3(27, 0, 17));
        // The predicate steps the map itself so the camera can travel while tiles load, and InView
        // moves with it. The comparison with the old set rejects the starting state, where the
        // loaded tiles still match a camera that has not moved.
        _map.Runtime.StepUntilBackground(() =>
        {
            _map.Step();
            return !Background.IsLoadingSprites && Loaded().SetEquals(InView()) && !Loaded().SetEquals(before);
        });
        Assert.Contains((5, 3), Loaded());
        Assert.DoesNotContain((0, 0), Loaded());
        Assert.Null(Background.tiles[0].spriteRenderer!.Sprite);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void PauseClearsTheTiles_AndResumeLoadsThemAgain()
    {
        _map.Runtime.StepUntilBackground(() => Background.IsOneScanDone && !Background.IsLoadingSprites);
        Background.pauseScan();
        Assert.Empty(Background.currentMapTiles);
        // With nothing loading, the pause clears the tiles within the call; these steps show that
        // the scan does not fill them again.
        _map.Step(8);
        Assert.Empty(Background.currentMapTiles);
        Background.resumeScan();
        _map.Runtime.StepUntilBackground(() =>
        {
            _map.Step();
            return Background.IsOneScanDone && Loaded().SetEquals(InView());
        });
    }

    [Fact]
    public void Pause_WaitsForTheLoadsInFlight_ThenClearsTheTiles()
    {
        _map.Runtime.StepUntilBackground(() => Background.IsOneScanDone && !Background.IsLoadingSprites);
        // A load still in flight.
        Background.isLoadingSprites = true;
        Background.pauseScan();
        _map.Step(4);
        // While a load is in flight the pause stays pending: the tiles remain and isScanPaused is
        // false until the loading flag drops.
        Assert.False(Background.isScanPaused);
        Assert.NotEmpty(Background.currentMapTiles);

        Background.isLoadingSprites = false;
        _map.Step();
        Assert.True(Background.isScanPaused);
        // Pausing also resets IsOneScanDone, so waiting for it after a resume means waiting for a
        // new scan.
        Assert.False(Background.IsOneScanDone);
        Assert.Empty(Background.currentMapTiles);
        Assert.Empty(_log.Errors);
    }

    // Camera centre, size, then the expected column and row ranges; a view that misses the map warns and takes it all.
    [Theory]
    [InlineData(15.36f, 10.24f, 15f, 0, 5, 0, 3, false)] // zoomed out past every edge
    [InlineData(-3f, 10f, 6f, 0, 1, 0, 3, false)]        // past the left edge, below the map's bottom corner
    [InlineData(15.36f, 25f, 6f, 0, 5, 3, 3, false)]     // past the top edge
    [InlineData(-40f, 10f, 6f, 0, 5, 0, 3, true)]        // off the map
    public void AViewWhoseCornersAreOffTheMap_TakesTheTilesUpToItsEdge(float x, float z, float size, int x0, int x1, int y0, int y1, bool warns)
    {
        var cam = _map.MainCamera;
        cam.OrthographicSize = size;
        cam.Transform.Position = new Vector3(x, cam.Transform.Position.Y, z);
        var before = _log.Warnings.Count();

        // Called directly, with no step in between that could move the camera back. In the second
        // row the half width is 6 × 16 / 9 = 10.67, so the view ends at x 7.67, in column 1, and z
        // 4 to 16 covers rows 0 to 3.
        Background.calcMapTilesInCamView();

        var expected = Background.tiles.Where(t => t.x >= x0 && t.x <= x1 && t.y >= y0 && t.y <= y1).ToHashSet();
        Assert.True(expected.SetEquals(Background.mapTilesIn), string.Join(" ", Background.mapTilesIn.Select(t => (t.x, t.y))));
        // The two lists split the 24 tiles between them, so a view off the map leaves the out list
        // empty.
        Assert.Equal(24 - expected.Count, Background.mapTilesOut.Count);
        var failed = _log.Warnings.Skip(before).Count(w => w.Message.EndsWith("map tile detection failed", StringComparison.Ordinal));
        Assert.Equal(warns ? 2 : 0, failed);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheConfiner_IsBuiltFromTheMap_InsetByTheBorder_ForBothMapCameras()
    {
        var confiner = GameObjectNamed("CamConfiner").GetComponent<BoxCollider>()!;
        Assert.Equal(30.72f - 0.5f, confiner.Size.X, 3);
        // The confiner's Y size is measured along the map's z axis: 20.48 less 0.5.
        Assert.Equal(20.48f - 0.5f, confiner.Size.Y, 3);
        Assert.Same(confiner, _map.Chapter.vCam!.GetComponent<CameraConfiner>()!.BoundingVolume);
        Assert.Same(confiner, _map.Chapter.ppVCam!.GetComponent<CameraConfiner>()!.BoundingVolume);
    }

    [Fact]
    public void AStrategyOtherThanUnloadSprite_IsRefused()
        => Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            // The lambda is run as an Action, so the exception has to come out of the call itself;
            // one stored in a returned task would not count.
            _map.Chapter.settings!.mapTilingStrategy = eMapTilingStrategy.DISABLE_GAME_OBJECTS;
            Background.handleMapTilesVisibilityBhv(CancellationToken.None);
        });

    private static Kestrane.Platform.Scenes.GameObject GameObjectNamed(string name) => Kestrane.Platform.Scenes.GameObject.Find(name)!;
}
