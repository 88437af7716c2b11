/*
 * Keeps the tiles, grid, size, corners and camera box of three sub-maps in arrays indexed by
 * eCh5Map, and answers the base class's geometry accessors from the entry that currentMap selects.
 * The init methods depend on initMapTiles having filled the tile lists, and setupCamConfiner
 * builds one trigger box per sub-map. Assigning CurrentMap is the switch: it swaps the excluded
 * tiles and starts applyConfiner, which waits for the boxes if needed and hands the right one to
 * both cameras. setupChapterEarly picks the starting sub-map from the saved visits; afterwards
 * periodicCheck and resumeScan follow the last visited point.
 */
using System.Globalization;
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Background;

/// <summary>
/// The last chapter's map: three sub-maps "A", "B" and "C" side by side, one current at a time. The geometry
/// accessors answer for the current sub-map, so the tile scan and the confiner work unchanged; the story moves the
/// player from A to B to C as ppo 1 and ppo 2 are visited.
/// </summary>
public class MapBackgroundControllerLastChapter : MapBackgroundController
{
    /// <summary>
    /// The numeric values index every per-sub-map array and are cast back from loop counters, so
    /// they must stay 0, 1 and 2.
    /// </summary>
    public enum eCh5Map
    {
        A = 0,
        B = 1,
        C = 2,
    }

    // Seconds between two looks at the last visited point, and the longest wait for the confiners.
    private const float CheckSeconds = 5f;

    public BoxCollider? mapACollider, mapBCollider, mapCCollider;
    public InterChapterData? interChapterData;
    /// <summary>
    /// Assign through CurrentMap to switch: writing this field alone changes the geometry but
    /// leaves the excluded tiles and the confiners on the old sub-map.
    /// </summary>
    public eCh5Map currentMap = eCh5Map.A;
    /// <summary>
    /// The sub-map whose box the cameras last received; it lags behind currentMap while
    /// applyConfiner is waiting.
    /// </summary>
    public eCh5Map currentMapConfiner;
    public List<MapTile> allTiles = [];
    public CameraConfiner? vCamConfiner, ppVCamConfiner;
    /// <summary>
    /// Gate for applyConfiner, raised once the boxes in _confiners exist.
    /// </summary>
    public bool isCamConfinerSetup;
    public CameraBrain? brain;

    private readonly List<MapTile>[] _tiles = [[], [], []];
    private readonly (int x, int y)[] _grid = new (int, int)[3];
    private readonly float[] _tileWidth = new float[3], _width = new float[3], _height = new float[3];
    private readonly Vector2[] _bottomLeft = new Vector2[3], _topRight = new Vector2[3];
    /// <summary>
    /// Filled by setupCamConfiner; until then TrRefToCalcTiles falls back to the sub-map's
    /// collider, then to this object's own transform.
    /// </summary>
    private readonly Transform?[] _trRef = new Transform?[3];
    private readonly BoxCollider?[] _confiners = new BoxCollider?[3];

    public List<MapTile> TilesA => _tiles[0];
    public List<MapTile> TilesB => _tiles[1];
    public List<MapTile> TilesC => _tiles[2];

    /// <summary>
    /// Turns an undefined enum value into a clear exception here rather than an index error in one
    /// of the accessors.
    /// </summary>
    private int Current => currentMap is eCh5Map.A or eCh5Map.B or eCh5Map.C
        ? (int)currentMap
        : throw new ArgumentOutOfRangeException(nameof(currentMap), currentMap, null);

    private BoxCollider? colliderOf(int i) => i switch { 0 => mapACollider, 1 => mapBCollider, _ => mapCCollider };

    public override List<MapTile> Tiles => _tiles[Current];
    public override List<MapTile> AllTiles => allTiles;
    public override (int x, int y) MapGridDim => _grid[Current];
    public override float TileWidth => _tileWidth[Current];
    public override float MapWidth => _width[Current];
    public override float MapHeight => _height[Current];
    public override Vector2 MapBottomLeftCorner => _bottomLeft[Current];
    public override Vector2 MapTopRightCorner => _topRight[Current];
    public override Transform TrRefToCalcTiles => _trRef[Current] ?? colliderOf(Current)?.Transform ?? Transform;

    public eCh5Map CurrentMap
    {
        get => currentMap;
        // Runs in full even when the value is unchanged, which is how the starting sub-map gets
        // its excluded tiles. The field is written first because applyConfiner reads it through
        // Current.
        set
        {
            currentMap = value;
            var data = interChapterData;
            var list = value switch
            {
                eCh5Map.A => data?.ch5AExcludedTiles,
                eCh5Map.B => data?.ch5BExcludedTiles,
                eCh5Map.C => data?.ch5CExcludedTiles,
                _ => throw new ArgumentOutOfRangeException(nameof(value), value, null),
            };
            excludedTiles = toPairs(list ?? []);
            Kestrane.Platform.Logging.Log.Info(string.Format(CultureInfo.InvariantCulture, "Last chapter sub-map {0} current (frame {1})", value, FrameTime.FrameCount), this);
            // Reaching C sets this flag in the save state; going back to A or B does not clear it
            // here.
            if (value == eCh5Map.C && KstSaveManager.getSaveState() is { } state) state.saveData.isLastChapterVignettingLocked = true;
            updateCamConfiner();
        }
    }

    public override void initMapTiles()
    {
        // Emptied first so that a second call does not list the same tiles twice.
        childObjects.Clear();
        foreach (var list in _tiles) list.Clear();
        foreach (var child in Transform.Children)
        {
            childObjects.Add(child.GameObject);
            // Direct children must be named exactly A, B or C; any other child stops the
            // initialisation with an exception.
            var index = child.Name switch
            {
                "A" => 0,
                "B" => 1,
                "C" => 2,
                _ => throw new ArgumentOutOfRangeException(nameof(child.Name), child.Name, "Bad name for ch5 map tiles container: " + child.Name),
            };
            foreach (var tileObject in child.Children)
                if (tileObject.GameObject.GetComponent<MapTile>() is { } tile) _tiles[index].Add(tile);
        }
        // A new combined list in the order A, B, C; later changes to the separate lists do not
        // show up in it.
        allTiles = [.. _tiles[0], .. _tiles[1], .. _tiles[2]];
    }

    public override void initMapGridDim()
    {
        // Relies on the last tile in child order holding the highest x and y: a last tile at (7,
        // 4) gives a grid of 8 by 5. A sub-map without tiles gets (0, 0).
        for (var i = 0; i < 3; i++) _grid[i] = _tiles[i].Count == 0 ? (0, 0) : (_tiles[i][^1].x + 1, _tiles[i][^1].y + 1);
    }

    public override void initTileWidth()
    {
        // Pixels divided by pixels per unit, times the X scale of the first tile, which stands for
        // its whole sub-map. For example, 1000 pixels at 100 per unit and scale 2 give 20 units.
        for (var i = 0; i < 3; i++)
            if (_tiles[i].Count > 0) _tileWidth[i] = (useHDTex ? HDTileDim : TileDim) / (float)PixelsPerUU * _tiles[i][0].Transform.LocalScale.X;
    }

    public override void initMapCorners()
    {
        for (var i = 0; i < 3; i++)
        {
            // A sub-map without a collider is logged and skipped, so its width, height and corners
            // keep their earlier values while the others are still computed.
            var box = colliderOf(i);
            if (box is null)
            {
                Debug.LogError(getStamp(false) + " sub-map " + (eCh5Map)i + " has no collider; its extent is unknown", this);
                continue;
            }
            // The box's Y size serves as the extent along world Z, so the corners hold X and Z. A
            // centre at X 10, Z 4 with size 20 by 8 gives corners (0, 0) and (20, 8).
            _width[i] = box.Size.X;
            _height[i] = box.Size.Y;
            var c = box.Bounds.Center;
            _bottomLeft[i] = new Vector2(c.X - _width[i] / 2f, c.Z - _height[i] / 2f);
            _topRight[i] = new Vector2(c.X + _width[i] / 2f, c.Z + _height[i] / 2f);
        }
    }

    public override void setupCamConfiner()
    {
        // As on the other maps, a map camera without a confiner gets one.
        static CameraConfiner? confinerOf(GameObject? vcam) => vcam is null ? null : vcam.GetComponent<CameraConfiner>() ?? vcam.AddComponent<CameraConfiner>();
        var mainVCam = GameObject.FindWithTag("MainVCam");
        vCamConfiner = confinerOf(mainVCam);
        ppVCamConfiner = confinerOf(GameObject.FindWithTag("PpVCam"));
        var settings = chapterControl?.settings;
        // At least 0.5, also when settings are missing. The border comes off the full size, so
        // half of it falls on each side: a width of 40 with border 2 leaves 38.
        var border = MathF.Max(0.5f, settings?.mapTilingBorder ?? 0f);
        for (var i = 0; i < 3; i++)
        {
            var box = colliderOf(i);
            if (box is null) continue;
            _trRef[i] = box.Transform;
            var confiner = new GameObject(string.Format(CultureInfo.InvariantCulture, "CamConfiner{0}", (eCh5Map)i));
            confiner.Transform.SetParent(Transform.Parent, false);
            // The box is a sibling of this object, so it starts from the same local position; only
            // the collider's X offset is added, as the sub-maps lie side by side.
            confiner.Transform.LocalPosition = Transform.LocalPosition + new Vector3(box.Transform.LocalPosition.X, 0f, 0f);
            confiner.Transform.LocalRotation = Transform.LocalRotation;
            if (mainVCam is not null)
            {
                var p = confiner.Transform.Position;
                // Lifts the box to the main camera's height, after the local placement so that
                // this world Y is the one that stays.
                confiner.Transform.Position = new Vector3(p.X, mainVCam.Transform.Position.Y, p.Z);
            }
            confiner.Layer = PhysicsSettings.IgnoreRaycastLayer;
            var collider = confiner.AddComponent<BoxCollider>();
            collider.Size = new Vector3(box.Size.X - border, box.Size.Y - border, box.Size.Z);
            collider.IsTrigger = true;
            _confiners[i] = collider;
        }
        // Must precede updateCamConfiner, otherwise applyConfiner would wait for the flag and then
        // call this method again.
        isCamConfinerSetup = true;
        updateCamConfiner();
    }

    public override void setupChapterEarly()
    {
        base.setupChapterEarly();
        var cc = chapterControl;
        var visits = cc is null ? [] : KstSaveManager.getSaveState()?.getVisitedPps(eChapter.cinq, cc.thisPerso) ?? [];
        bool visited(int index) => visits.Any(v => v.pp.type == KstPassagePoint.ePassagePointType.ppo && v.pp.index == index);
        // The furthest point is tested first, so a save with both ppo 1 and ppo 2 visited starts
        // on C. With no chapter controller or save state there are no visits, and A is chosen.
        CurrentMap = visited(2) ? eCh5Map.C : visited(1) ? eCh5Map.B : eCh5Map.A;
    }

    public override void setupChapterLate()
    {
        base.setupChapterLate();
        brain = findBrain();
        periodicCheck(DestroyCancellationToken).Forget(this);
    }

    public override void resumeScan()
    {
        // The sub-map is switched before the pause is lifted, so the scan resumes on the right
        // tiles. During a restart the sub-map is left alone, but the scan still resumes.
        if (!MenuResetPanel.IsRestartingGame && !MenuResetSavePanel.IsRestartingGame && lastVisitedMap() is { } map) CurrentMap = map;
        isScanPaused = false;
    }

    /// <summary>
    /// Null means the last visit says nothing about the sub-map: no save state, another chapter, a
    /// point that is not a ppo, or an index outside 0 to 2. Callers then keep the current one.
    /// </summary>
    private static eCh5Map? lastVisitedMap()
    {
        var last = KstSaveManager.getSaveState()?.getLastVisitedPp();
        if (last is null || !last.pp.chapter.isLastChapter() || last.pp.type != KstPassagePoint.ePassagePointType.ppo) return null;
        return last.pp.index switch { 2 => eCh5Map.C, 1 => eCh5Map.B, 0 => eCh5Map.A, _ => null };
    }

    private async Task periodicCheck(CancellationToken token)
    {
        while (!IsDestroyed && KstSaveManager.getSaveState() is not { isGameEnded: true })
        {
            await FrameTasks.Delay(CheckSeconds, token);
            // Compared with currentMap so that an unchanged sub-map does not trigger a confiner
            // update every five seconds.
            if (lastVisitedMap() is { } map && map != currentMap) CurrentMap = map;
        }
    }

    private static CameraBrain? findBrain() => GameObject.FindWithTag("MainVCam")?.GetComponent<CameraAvatar>()?.Brain;

    /// <summary>Applies the current sub-map's confiner to both map cameras.</summary>
    public void updateCamConfiner() => applyConfiner(DestroyCancellationToken).Forget(this);

    private async Task applyConfiner(CancellationToken token)
    {
        if (!isCamConfinerSetup)
        {
            var waited = 0f;
            while (!isCamConfinerSetup && waited < CheckSeconds)
            {
                await FrameTasks.NextFrame(token);
                waited += FrameTime.DeltaTime;
            }
            if (!isCamConfinerSetup)
            {
                Debug.LogWarning(getStamp(false) + "   L isCamConfinerSetup still <b>false</b>? Trying to setup manually", this);
                // setupCamConfiner raises the flag and calls updateCamConfiner itself, so this run
                // ends here and the new one applies the box.
                setupCamConfiner();
                return;
            }
        }
        // CurrentMap can be assigned before setupChapterLate has looked up the brain, hence the
        // second lookup.
        brain ??= findBrain();
        // The brain stays off while the volumes change and is turned back on at the end; nothing
        // is awaited in between, so the swap completes in one go.
        if (brain is not null) brain.Enabled = false;
        if (GameObject.FindWithTag("MainVCam")?.GetComponent<VirtualCamera>() is { } vcam) vcam.PreviousStateIsValid = false;
        vCamConfiner?.InvalidateCache();
        // Read after the wait, so a switch made meanwhile is honoured. It is null for a sub-map
        // without a collider, and both cameras then receive null.
        var volume = _confiners[Current];
        if (vCamConfiner is not null) vCamConfiner.BoundingVolume = volume;
        if (ppVCamConfiner is not null) ppVCamConfiner.BoundingVolume = volume;
        currentMapConfiner = currentMap;
        if (brain is not null) brain.Enabled = true;
    }
}
