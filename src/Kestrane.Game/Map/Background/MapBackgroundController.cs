/*
 * Streams tile sprites around the camera. build collects the tiles and measures the map; setup
 * then waits for the chapter controller, builds the camera confiner and starts scanLoop. Each pass
 * splits the tiles into mapTilesIn and mapTilesOut, then releases the second set and loads the
 * first. isLoadingSprites keeps a new pass from starting before the last one ends, while
 * currentMapTiles and handlesDictionary record which tiles hold a sprite and the handle to release
 * for it. Pausing, forced clearing and destruction go through clearCurrentMapTiles.
 */
using System.Globalization;
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Background;

/// <summary>
/// The map background of a chapter: a grid of square tiles (its children, row-major) whose sprites are streamed.
/// Every scan period it loads the sprites of the tiles the main camera sees (plus a safe margin) and releases the
/// others. It also builds the camera confiner from its box collider.
/// </summary>
public class MapBackgroundController : MapObject
{
    public const int TileDim = 1024;
    public const int HDTileDim = 2048;
    public const int PixelsPerUU = 100;

    public bool useHDTex;
    /// <summary>
    /// When false, no scan runs and the map's size is not measured, but the camera confiner is
    /// still built.
    /// </summary>
    public bool shouldCalcMapTiles;
    public List<GameObject> childObjects = [];
    public List<MapTile> tiles = [];
    public (int x, int y) mapGridDim;
    public float tileWidth;
    public float mapWidth;
    public float mapHeight;
    public Vector2 mapBottomLeftCorner;
    public Vector2 mapTopRightCorner;
    public Transform? tr;
    public Camera? cam;
    public readonly HashSet<MapTile> mapTilesIn = [];
    public readonly HashSet<MapTile> mapTilesOut = [];
    /// <summary>
    /// Tiles whose sprite has been loaded and set; a failed or excluded tile is not entered, so a
    /// later scan tries it again.
    /// </summary>
    public HashSet<MapTile> currentMapTiles = [];
    public Dictionary<MapTile, AssetHandle<Sprite>> handlesDictionary = [];
    public List<(int x, int y)> excludedTiles = [];

    /// <summary>
    /// Drops entries with fewer than two numbers and ignores extra ones: [3, 4, 9] becomes (3, 4).
    /// </summary>
    protected static List<(int x, int y)> toPairs(IEnumerable<int[]> list) => list.Where(p => p.Length >= 2).Select(p => (p[0], p[1])).ToList();
    public float mapTilingScanDelay;
    public bool isSetup;
    public bool isDetectionRunning;
    /// <summary>
    /// True from the start of a visibility pass until its loads are over. The scan loop and
    /// pauseAfterLoads wait on it, so every way out of a pass must reset it.
    /// </summary>
    public bool isLoadingSprites;
    public bool isOneScanDone;
    public bool isScanPaused;
    /// <summary>
    /// Set by a forced clear and consumed by the scan loop, which then scans again without its
    /// usual delay.
    /// </summary>
    public bool wasForcedCleared;
    public bool debug;
    private CancellationTokenSource? calcMapTilesInCamViewEveryXCts;
    /// <summary>
    /// Loads of the current pass that did not complete at once; the list is reused from pass to
    /// pass.
    /// </summary>
    private readonly List<Task> _loads = [];

    public bool UseHDTex => useHDTex;

    public bool IsLoadingSprites => isLoadingSprites;

    public bool IsOneScanDone => isOneScanDone;

    /// <summary>The scan loop runs while this holds.</summary>
    public bool IsMapTilesDetectionActive { get; } = true;

    /// <summary>
    /// The tile calculations read the grid through these virtual properties rather than the fields,
    /// so a subclass can supply another grid without replacing the scan.
    /// </summary>
    public virtual List<MapTile> Tiles => tiles;
    public virtual List<MapTile> AllTiles => tiles;
    public virtual (int x, int y) MapGridDim => mapGridDim;
    public virtual float TileWidth => tileWidth;
    public virtual float MapWidth => mapWidth;
    public virtual float MapHeight => mapHeight;
    public virtual Vector2 MapBottomLeftCorner => mapBottomLeftCorner;
    public virtual Vector2 MapTopRightCorner => mapTopRightCorner;
    /// <summary>
    /// Null until build has stored the transform, so position lookups must come after it.
    /// </summary>
    public virtual Transform TrRefToCalcTiles => tr!;

    private MapMainSettings Settings => chapterControl?.settings ?? _defaults;
    private static readonly MapMainSettings _defaults = new();

    public override void build()
    {
        base.build();
        debug = false;
        tr = Transform;
        handlesDictionary = [];
        currentMapTiles = [];
        initMapTiles();
        // Both the setting and at least one tile are required, because initTileWidth reads the
        // first tile.
        if (shouldCalcMapTiles && Tiles.Count > 0)
        {
            initTileWidth();
            initMapCorners();
        }
    }

    public virtual void initMapTiles()
    {
        childObjects.Clear();
        tiles.Clear();
        foreach (var child in Transform.Children)
        {
            childObjects.Add(child.GameObject);
            // Tiles keep the order of the children, and indexesToMapTile relies on that order
            // being row by row.
            if (child.GameObject.GetComponent<MapTile>() is { } tile) tiles.Add(tile);
        }
    }

    /// <summary>
    /// Takes the size from the last tile, which in row-major order has the highest column and row:
    /// a last tile at (7, 3) gives an 8 by 4 grid.
    /// </summary>
    public virtual void initMapGridDim()
        => mapGridDim = Tiles.Count == 0 ? (0, 0) : (Tiles[^1].x + 1, Tiles[^1].y + 1);

    /// <summary>
    /// Width in world units, taken from the first tile for the whole grid: 1024 / 100 gives 10.24
    /// at scale 1, and an HD tile of 2048 at scale 0.5 gives the same.
    /// </summary>
    public virtual void initTileWidth()
        => tileWidth = (useHDTex ? HDTileDim : TileDim) / (float)PixelsPerUU * Tiles[0].Transform.LocalScale.X;

    public virtual void initMapCorners()
    {
        var box = GetComponent<BoxCollider>();
        if (box is null)
        {
            Debug.LogError(getStamp(false) + " the map background has no box collider; the map's extent is unknown", this);
            return;
        }
        mapWidth = box.Size.X;
        mapHeight = box.Size.Y;
        // The box's Y size runs along world Z, as the map lies on the ground. A centre at X 10, Z
        // 5 with a 40 by 20 box gives corners (-10, -5) and (30, 15); the Y of these vectors is a
        // world Z.
        var c = box.Bounds.Center;
        mapBottomLeftCorner = new Vector2(c.X - mapWidth / 2f, c.Z - mapHeight / 2f);
        mapTopRightCorner = new Vector2(c.X + mapWidth / 2f, c.Z + mapHeight / 2f);
    }

    public override void setup()
    {
        base.setup();
        waitForChapter(DestroyCancellationToken).Forget(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The first enabling comes before waitForChapter has finished and does nothing here; later
        // ones restart the scan.
        if (!isSetup || !shouldCalcMapTiles) return;
        var token = TaskUtil.RefreshToken(ref calcMapTilesInCamViewEveryXCts);
        // The earlier loop may not have reached its finally block yet, and with the flag still set
        // the new loop would return at once.
        isDetectionRunning = false;
        scanLoop(token).Forget(this);
    }

    private async Task waitForChapter(CancellationToken token)
    {
        // The confiner's border and the excluded tiles both come from the chapter, so neither can
        // be prepared earlier.
        await FrameTasks.WaitUntil(() => hasChapterControl, token);
        if (Tiles.Count > 0) initMapGridDim();
        setupCamConfiner();
        cam = MapCameras.getMainCamera();
        isSetup = true;
        if (!shouldCalcMapTiles) return;
        if (chapterControl is { } cc && !cc.thisChapter.isLastChapter() && cc.chapterData is { } data)
        {
            // Each character has its own list of excluded tiles; in the last chapter, or without
            // chapter data, the list is left as it was.
            var list = cc.thisPerso == eMainPerso.asterion ? data.asterionExcludedTiles : data.theseeExcludedTiles;
            excludedTiles = toPairs(list);
        }
        var scanToken = TaskUtil.RefreshToken(ref calcMapTilesInCamViewEveryXCts);
        scanLoop(scanToken).Forget(this);
    }

    /// <summary>Creates "CamConfiner" from the map's box collider and makes it the confiner of the map cameras.</summary>
    public virtual void setupCamConfiner()
    {
        var box = GetComponent<BoxCollider>();
        if (box is null) return;
        var mainVCam = GameObject.FindWithTag("MainVCam");
        var confinerObject = new GameObject("CamConfiner");
        confinerObject.Transform.SetParent(Transform.Parent, false);
        confinerObject.Transform.LocalPosition = Transform.LocalPosition;
        confinerObject.Transform.LocalRotation = Transform.LocalRotation;
        if (mainVCam is not null)
        {
            // Moves the volume to the camera's height and keeps its X and Z, so that the camera
            // lies within the box it is confined to.
            var p = confinerObject.Transform.Position;
            confinerObject.Transform.Position = new Vector3(p.X, mainVCam.Transform.Position.Y, p.Z);
        }
        // The volume covers nearly the whole map, so it must not catch raycasts meant for the
        // elements below, nor act as a solid body.
        confinerObject.Layer = PhysicsSettings.IgnoreRaycastLayer;
        // The border is the total taken off each dimension, half on each side, and is at least
        // 0.5: a 40-unit box with a border of 2 becomes 38, one unit less at either edge.
        var border = MathF.Max(0.5f, Settings.mapTilingBorder);
        var collider = confinerObject.AddComponent<BoxCollider>();
        collider.Size = new Vector3(box.Size.X - border, box.Size.Y - border, box.Size.Z);
        collider.IsTrigger = true;
        foreach (var tag in (ReadOnlySpan<string>)["MainVCam", "PpVCam"])
        {
            var vcam = GameObject.FindWithTag(tag);
            if (vcam is null) continue;
            // An existing confiner is reused, so a camera does not collect a second one.
            var confiner = vcam.GetComponent<CameraConfiner>() ?? vcam.AddComponent<CameraConfiner>();
            confiner.BoundingVolume = collider;
            confiner.InvalidateCache();
        }
    }

    // The scan loop's conditions, made once.
    private Func<bool>? _canScan;
    private Func<bool>? _isLoadingSprites;

    private async Task scanLoop(CancellationToken token)
    {
        // Allows one loop at a time; whoever restarts the scan has to clear this flag first.
        if (isDetectionRunning) return;
        if (KstSaveManager.getSaveState() is { } state && ChapterController.isChapterOpened && state.isBadCons(KstQueries.getCurrentPerso())) return;
        isDetectionRunning = true;
        isOneScanDone = false;
        mapTilingScanDelay = MathF.Max(0.01f, Settings.mapTilingScanDelay);
        try
        {
            while (true)
            {
                if (!IsMapTilesDetectionActive) return;
                // A pause keeps the loop alive and checks the flag each frame, so resumeScan only
                // has to reset it.
                while (isScanPaused)
                {
                    await FrameTasks.NextFrame(token);
                    if (!IsMapTilesDetectionActive) return;
                }
                // Also waits for loads still in flight, because the next two calls refill the tile
                // sets and the shared load list.
                await FrameTasks.WaitUntil(_canScan ??= () => hasChapterControl && ChapterController.isChapterSetup() && !isLoadingSprites, token);
                calcMapTilesInCamView();
                handleMapTilesVisibilityBhv(token);
                await FrameTasks.WaitWhile(_isLoadingSprites ??= () => isLoadingSprites, token);
                // The tiles were cleared while this pass ran or during the delay before it, so its
                // result may be incomplete; scan again at once and leave isOneScanDone false.
                if (wasForcedCleared)
                {
                    wasForcedCleared = false;
                    continue;
                }
                // A pause requested during the loads must not leave their sprites behind, nor
                // count as a finished scan.
                if (isScanPaused) clearCurrentMapTiles();
                else isOneScanDone = true;
                await FrameTasks.Delay(mapTilingScanDelay, token);
            }
        }
        catch (OperationCanceledException)
        {
            // A flag left set by a cancelled pass would make the next loop wait forever.
            isLoadingSprites = false;
        }
        finally
        {
            if (token.IsCancellationRequested) isLoadingSprites = false;
            isDetectionRunning = false;
        }
    }

    /// <summary>The tile under a world position, or null off the map.</summary>
    public MapTile? getMapTileOnPos(Vector3 pos)
    {
        var bl = MapBottomLeftCorner;
        var trc = MapTopRightCorner;
        // Compares world X and Z with the corners, edges included. The grid needs at least one
        // column and one row, since Math.Clamp throws when its maximum is below its minimum.
        if (pos.X < bl.X || pos.X > trc.X || pos.Z < bl.Y || pos.Z > trc.Y) return null;
        // Local coordinates start at the map's centre, so half the size is added before dividing.
        // On a map 40.96 wide with 10.24 tiles, local X -5 gives 15.48 / 10.24, column 1, and the
        // right edge at 20.48 gives 4, clamped to column 3.
        var local = TrRefToCalcTiles.InverseTransformPoint(pos);
        // A point exactly on the right or top edge belongs to the last column or row.
        var column = Math.Clamp((int)MathF.Floor((local.X + MapWidth / 2f) / TileWidth), 0, MapGridDim.x - 1);
        var row = Math.Clamp((int)MathF.Floor((local.Y + MapHeight / 2f) / TileWidth), 0, MapGridDim.y - 1);
        return indexesToMapTile((column, row));
    }

    public MapTile indexesToMapTile((int x, int y) indexes)
    {
        // Row times grid width plus column: (2, 1) in a grid 4 wide is tile 6. Only the resulting
        // index is checked, so callers must keep the column within the grid. An index outside the
        // list logs an error and yields the first tile.
        var i = indexes.y * MapGridDim.x + indexes.x;
        if (i >= 0 && i < Tiles.Count) return Tiles[i];
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "indexes: {0}", indexes) + " Index was out of range. Must be non-negative and less than the size of the collection.", this);
        return Tiles[0];
    }

    public (int x, int y) mapTileToIndexes(MapTile? mapTile)
    {
        // Null gives (0, 0), which is also the first tile's position, so the result alone does not
        // tell the two apart.
        if (mapTile is null)
        {
            Debug.LogWarning("MapBackgroundController::Received a null value (mapTileToIndexes)", this);
            return (0, 0);
        }
        return (mapTile.x, mapTile.y);
    }

    /// <summary>One scan: sorts the tiles into those inside the widened camera view and the others.</summary>
    public void calcMapTilesInCamView()
    {
        cam = MapCameras.getMainCamera() ?? cam;
        // Returning here leaves the tile sets of the previous scan as they were.
        if (cam is null || Tiles.Count == 0) return;
        var near = cam.NearClipPlane;
        var p0 = cam.ViewportToWorldPoint(new Vector3(0f, 0f, near));
        var p1 = cam.ViewportToWorldPoint(new Vector3(1f, 1f, near));
        // Widens the view on each side by a share of its own size: a view from 0 to 20 with a
        // ratio of 0.25 covers -5 to 25. A negative ratio counts as zero.
        var r = MathF.Max(0f, Settings.mapTilingSafeZoneRatio);
        var w = p1.X - p0.X;
        var d = p1.Z - p0.Z;
        var left = p0.X - r * w;
        var right = p1.X + r * w;
        var bottom = p0.Z - r * d;
        var top = p1.Z + r * d;
        var midX = (left + right) / 2f;
        var midZ = (bottom + top) / 2f;
        var grid = MapGridDim;

        (int x, int y) start;
        // The corner of the widened view is tried first, then the corner of the real view, then
        // the widened corner clamped onto the map.
        if (getMapTileOnPos(new Vector3(left, p0.Y, bottom)) is { } s) start = (s.x, s.y);
        else if (getMapTileOnPos(p0) is { } c0)
        {
            // The widened corner is off the map, so the left edge is probed at mid-height. A tile
            // further left, or no tile at all, adds one column, never below zero: a corner in
            // column 3 with a probe in column 1 starts at 2. The next line does the same for rows.
            var sx = getMapTileOnPos(new Vector3(left, p0.Y, midZ)) is { } lx ? (lx.x < c0.x ? c0.x - 1 : c0.x) : Math.Max(c0.x - 1, 0);
            var sy = getMapTileOnPos(new Vector3(midX, p0.Y, bottom)) is { } by ? (by.y < c0.y ? c0.y - 1 : c0.y) : Math.Max(c0.y - 1, 0);
            start = (sx, sy);
        }
        else if (viewOverlapsMap(left, right, bottom, top)) start = clampedIndexes(left, bottom);
        else
        {
            // Neither corner is on the map and the view misses it entirely. With the matching
            // fallback for the end, the range becomes the whole grid.
            Debug.LogWarning("Bottom left map tile detection failed", this);
            start = (Tiles[0].x, Tiles[0].y);
        }

        (int x, int y) end;
        if (getMapTileOnPos(new Vector3(right, p1.Y, top)) is { } e) end = (e.x, e.y);
        else if (getMapTileOnPos(p1) is { } c1)
        {
            // Mirrors the start: a probe further right, or off the map, adds one column up to the
            // last, so column 4 with a probe in column 6 ends at 5.
            var ex = getMapTileOnPos(new Vector3(right, p1.Y, midZ)) is { } rx ? (rx.x > c1.x ? c1.x + 1 : c1.x) : Math.Min(c1.x + 1, grid.x - 1);
            var ey = getMapTileOnPos(new Vector3(midX, p1.Y, top)) is { } ty ? (ty.y > c1.y ? c1.y + 1 : c1.y) : Math.Min(c1.y + 1, grid.y - 1);
            end = (ex, ey);
        }
        else if (viewOverlapsMap(left, right, bottom, top)) end = clampedIndexes(right, top);
        else
        {
            Debug.LogWarning("Top right map tile detection failed", this);
            end = (Tiles[^1].x, Tiles[^1].y);
        }

        // An inverted range would match no tile and unload everything, so that axis is widened to
        // the full grid instead.
        if (start.x > end.x)
        {
            Debug.LogWarning("Error for map tile detection: " + string.Format(CultureInfo.InvariantCulture, "startIndex.x ({0}) > endIndexes.x ({1})", start.x, end.x), this);
            (start.x, end.x) = (0, grid.x - 1);
        }
        if (start.y > end.y)
        {
            Debug.LogWarning("Error for map tile detection: " + string.Format(CultureInfo.InvariantCulture, "startIndex.y ({0}) > endIndexes.y ({1})", start.y, end.y), this);
            (start.y, end.y) = (0, grid.y - 1);
        }

        // Both ends of the range are included: (1, 0) to (3, 2) puts nine tiles in view, and each
        // remaining tile goes into the other set.
        mapTilesIn.Clear();
        mapTilesOut.Clear();
        foreach (var tile in Tiles)
        {
            if (tile.x >= start.x && tile.x <= end.x && tile.y >= start.y && tile.y <= end.y) mapTilesIn.Add(tile);
            else mapTilesOut.Add(tile);
        }
    }

    // A view larger than the map (zoomed out past its edges) has its corners off the map: that is no failure, the
    // range then runs to the map's edge.
    private bool viewOverlapsMap(float left, float right, float bottom, float top)
    {
        var bl = MapBottomLeftCorner;
        var trc = MapTopRightCorner;
        // Edges that merely touch count as overlapping, in line with the inclusive edges of
        // getMapTileOnPos.
        return left <= trc.X && right >= bl.X && bottom <= trc.Y && top >= bl.Y;
    }

    /// <summary>Column and row under a ground position brought onto the map, each within the grid.</summary>
    private (int x, int y) clampedIndexes(float worldX, float worldZ)
    {
        var bl = MapBottomLeftCorner;
        var trc = MapTopRightCorner;
        // Clamps in world space first, so a point beyond the left edge lands on it and gives
        // column 0. The height comes from the map's own transform.
        var pos = new Vector3(Math.Clamp(worldX, bl.X, trc.X), TrRefToCalcTiles.Position.Y, Math.Clamp(worldZ, bl.Y, trc.Y));
        var local = TrRefToCalcTiles.InverseTransformPoint(pos);
        var grid = MapGridDim;
        // The inner Max keeps the clamp's bounds valid even for an empty grid.
        var column = Math.Clamp((int)MathF.Floor((local.X + MapWidth / 2f) / TileWidth), 0, Math.Max(grid.x - 1, 0));
        var row = Math.Clamp((int)MathF.Floor((local.Y + MapHeight / 2f) / TileWidth), 0, Math.Max(grid.y - 1, 0));
        return (column, row);
    }

    /// <summary>Starts the visibility pass: unloads the tiles out of view and loads those in view.</summary>
    public void handleMapTilesVisibilityBhv(CancellationToken token)
    {
        // Checked before isLoadingSprites is set, so this exception does not leave the scan
        // blocked.
        if (Settings.mapTilingStrategy != eMapTilingStrategy.UNLOAD_SPRITE)
            throw new ArgumentOutOfRangeException(nameof(MapMainSettings.mapTilingStrategy), Settings.mapTilingStrategy, "Only UNLOAD_SPRITE is supported.");
        isLoadingSprites = true;
        try
        {
            // Sprites out of view are released before new ones are requested, which limits how
            // many are held at once.
            foreach (var tile in mapTilesOut) unloadMapTileSprite(tile);
            _loads.Clear();
            foreach (var tile in mapTilesIn)
            {
                var load = loadMapTileSprite(tile, token);
                // Tiles already loaded or excluded return a completed task and need no waiting.
                if (!load.IsCompletedSuccessfully) _loads.Add(load);
            }
        }
        catch
        {
            isLoadingSprites = false;
            throw;
        }
        // A pass over tiles that are all loaded already ends here, without a task (the scan repeats several times a second).
        if (_loads.Count == 0) isLoadingSprites = false;
        else visibilityPass(token).Forget(this);
    }

    private async Task visibilityPass(CancellationToken token)
    {
        try
        {
            // loadMapTileSprite logs ordinary failures itself, so one bad tile does not end the
            // pass; cancellation does come through here.
            await Task.WhenAll(_loads);
            await FrameTasks.NextFrame(token);
        }
        finally
        {
            isLoadingSprites = false;
        }
    }

    public bool isExcludedTile(MapTile mapTile) => excludedTiles.Contains((mapTile.x, mapTile.y));

    public async Task loadMapTileSprite(MapTile mapTile, CancellationToken token)
    {
        // Makes repeated scans cheap: a tile that has its sprite is not requested again.
        if (currentMapTiles.Contains(mapTile)) return;
        if (isExcludedTile(mapTile))
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0} Tile {1}/{2} is excluded, won't load", getStamp(false), mapTile.x, mapTile.y), this);
            return;
        }
        // Starts as default so that the catch blocks can tell by IsValid whether there is a handle
        // to release.
        AssetHandle<Sprite> handle = default;
        try
        {
            handle = Assets.LoadAssetAsync<Sprite>(mapTile.spriteAddress);
            // Cancelling ends only the wait, not the load itself, so the handle still has to be
            // released in the catch below.
            var sprite = await handle.AsTask().WaitAsync(token);
            // The tile may have been filled, or this controller destroyed, during the wait;
            // releasing the surplus handle keeps one handle per tile.
            if (currentMapTiles.Contains(mapTile) || IsDestroyed)
            {
                Assets.Release(handle);
                return;
            }
            // No await separates these three steps, so the handle, the visible sprite and the
            // loaded set change together.
            handlesDictionary[mapTile] = handle;
            mapTile.setSprite(sprite);
            currentMapTiles.Add(mapTile);
        }
        catch (OperationCanceledException)
        {
            if (handle.IsValid) Assets.Release(handle);
            throw;
        }
        catch (Exception ex)
        {
            // The error is logged and not rethrown; as the tile was not marked as loaded, the next
            // scan that sees it requests it again.
            if (handle.IsValid) Assets.Release(handle);
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0} Failed to load map tile {1}/{2}", getStamp(false), mapTile.x, mapTile.y) + " (" + ex.Message + ")", this);
        }
    }

    public void unloadMapTileSprite(MapTile mapTile)
    {
        if (!currentMapTiles.Remove(mapTile)) return;
        // The sprite is taken off the tile before its handle is released, so the tile does not go
        // on showing an asset that may be gone.
        mapTile.setSprite(null);
        if (handlesDictionary.Remove(mapTile, out var handle) && handle.IsValid && Assets.IsReady) Assets.Release(handle);
    }

    public void clearCurrentMapTiles()
    {
        // Walks AllTiles, not just Tiles, and goes by the stored handles, so a tile without one is
        // skipped.
        foreach (var tile in AllTiles)
        {
            if (!handlesDictionary.Remove(tile, out var handle)) continue;
            tile.setSprite(null);
            if (handle.IsValid && Assets.IsReady) Assets.Release(handle);
        }
        currentMapTiles.Clear();
        // Anything waiting for a finished scan has to wait for a new one, since no sprite is left.
        isOneScanDone = false;
    }

    /// <summary>Once the tile loads in flight are over, stops the scans and clears the loaded tiles (streaming only).</summary>
    public void pauseScan()
    {
        if (!shouldCalcMapTiles) return;
        pauseAfterLoads(DestroyCancellationToken).Forget(this);
    }

    private async Task pauseAfterLoads(CancellationToken token)
    {
        // A load that finished after the clear would put its sprite back on a paused map, so the
        // loads are allowed to end first.
        if (isLoadingSprites) await FrameTasks.WaitUntil(() => !isLoadingSprites, token);
        isOneScanDone = false;
        isScanPaused = true;
        clearCurrentMapTiles();
    }

    public virtual void resumeScan() => isScanPaused = false;

    public void forceClearCurrentMapTiles()
    {
        if (!shouldCalcMapTiles) return;
        clearCurrentMapTiles();
        // Unlike a pause, this leaves the loop running, so the tiles in view are loaded again by
        // the next pass.
        wasForcedCleared = true;
    }

    /// <summary>Hides the map: every child object is deactivated.</summary>
    public void disableMap()
    {
        // Uses the children gathered by initMapTiles, or the current ones when that list is empty;
        // enableMap chooses in the same way.
        foreach (var child in childObjects.Count > 0 ? childObjects : Transform.Children.Select(c => c.GameObject).ToList()) child.SetActive(false);
    }

    /// <summary>Shows the map: every child object is activated.</summary>
    public void enableMap()
    {
        foreach (var child in childObjects.Count > 0 ? childObjects : Transform.Children.Select(c => c.GameObject).ToList()) child.SetActive(true);
    }

    public override void destroy()
    {
        // Releases the handles held so far; cancelling then ends the loop, and a load still
        // waiting on that token releases its own handle.
        clearCurrentMapTiles();
        calcMapTilesInCamViewEveryXCts?.Cancel();
        calcMapTilesInCamViewEveryXCts?.Dispose();
        calcMapTilesInCamViewEveryXCts = null;
        base.destroy();
    }
}
