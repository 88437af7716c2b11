/*
 * Builds a small but complete map chapter in code, so that tests can walk, tap and teleport
 * without a window. The MapWorld constructor sets the process-wide screen, assets and physics,
 * starts a runtime whose "main" scene comes from BuildEngine, then loads "ch1_the" from
 * BuildChapter on top of it and steps until the chapter is set up. Tests then drive time only
 * through Step, StepUntil, Tap and PutAvatar, which advance by Dt. RecordingChapterController
 * stands in the chapter scene and logs the points entered. Dispose must run after each world,
 * because the screen, assets and physics settings outlive the runtime.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Input;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

/// <summary>A chapter entry that the tests can watch: every entry handed over by a point.</summary>
public sealed class RecordingChapterController : ChapterController
{
    /// <summary>
    /// Filled in the order in which entries happen; DialogId is the id that the point returned at
    /// that moment, or "" for other kinds of proximity object.
    /// </summary>
    public readonly List<(MapProximityObject Point, AvatarController.eDialogLocker Locker, string DialogId)> Entries = [];

    /// <summary>
    /// Does not call the base method, so an entry is recorded and answered but the base handling of
    /// it does not run. The id is asked for before the entry is added, so a request that throws
    /// leaves no entry behind.
    /// </summary>
    public override string onEnterProxObject(MapProximityObject prox, AvatarController.eDialogLocker lockDialog)
    {
        var id = prox switch
        {
            MapPassagePoint pp => pp.requestDialogId(out _, out _),
            MapReactionPoint pr => pr.requestDialogId(),
            _ => "",
        };
        Entries.Add((prox, lockDialog, id));
        return id;
    }
}

/// <summary>
/// A headless chapter "ch1_the" built in code on the ground plane, seen from above: a 6 × 4 grid of streamed tiles
/// (5.12 units each, 30.72 × 20.48 in all), a walkable rectangle with a lake cut out (x 12–18, z 7–13), the map paths
/// under it, the camera rig, the avatar (in its own scene, as in the engine scene) and points ppo0, ppf1 and pr3.
/// </summary>
public sealed class MapWorld : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frame times do not drift: 8 frames make
    /// exactly 1 s, 2 frames 0.25 s.
    /// </summary>
    public const float Dt = 0.125f;
    public const int MapPathsLayer = 9;
    /// <summary>
    /// Six tiles across give 6 × 5.12 = 30.72 and four give 20.48. BuildChapter writes those totals
    /// and their halves (15.36 and 10.24) as literals, so a new size here must be carried over
    /// there too.
    /// </summary>
    public const float TileSize = 5.12f;
    /// <summary>
    /// Also where BuildEngine first places the avatar, so with points built it starts on top of
    /// ppo0. The segment from here to Pr3 keeps z = 4, south of the lake, which begins at z = 7.
    /// </summary>
    public static readonly Vector3 Ppo0 = new(4, 0, 4);
    /// <summary>
    /// West of the lake. A straight line from here to Pr3 would cross it (at x = 12 it has z =
    /// 12.25, between 7 and 13), so a walk between the two has to bend.
    /// </summary>
    public static readonly Vector3 Ppf1 = new(8, 0, 15);
    public static readonly Vector3 Pr3 = new(24, 0, 4);
    public static readonly Vector3 Ppo1 = new(25, 0, 16);

    private readonly TempFolder _dir = new();

    /// <summary>
    /// Read from disk once per process, at the first world built, and shared by every later one: a
    /// test that changed this atlas would change it for the tests after it. A failed load is
    /// remembered too and thrown again at each use.
    /// </summary>
    private static readonly Lazy<DbDialogAtlas> SampleAtlas = new(() =>
    {
        var dialogs = Path.Combine(RepositoryContent.Folder, "dialogs");
        var inputs = DataAssetReader.Read<DialogUserInputsDictionary>(File.ReadAllText(Path.Combine(dialogs, "user_inputs.json")), "user_inputs.json");
        return DbDialogAtlasLoader.load(Path.Combine(dialogs, "atlas.json"), inputs).atlas;
    });

    /// <summary>
    /// configureChapter runs while the chapter scene is being built, after everything else in it
    /// has been created. Without points the chapter has only the ground, the lake, the paths and
    /// the cameras.
    /// </summary>
    public MapWorld(Action<ChapterController>? configureChapter = null, bool withPoints = true)
    {
        // These three are global and are set before the runtime starts, since the scene builders
        // and the components they add run against them.
        Screen.SetSize(1280, 720);
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        Physics3D.Use(DesktopPhysics.LoadSettings(RepositoryContent.Folder));
        Runtime = Runtime.Start(new RuntimeOptions
        {
            FirstScene = "main",
            BuildList =
            [
                ("main", new CodeSceneSource("main", BuildEngine)),
                ("ch1_the", new CodeSceneSource("ch1_the", b => BuildChapter(b, configureChapter, withPoints))),
            ],
            Paths = AppPaths.Under(_dir.Path),
            HookAssemblies = [typeof(EngineObject).Assembly],
            HookFilter = GameHooks.WithoutBoot,
        });
        Input = new InputFeeder(Runtime);
        // The value is thrown away: the property is read only for what its getter does, before
        // loading is declared done.
        _ = KstSaveManager.manager;
        EngineLoader.get().raiseLoadingDone();
        Runtime.StepFrames(2, Dt);
        // Additive, so that the "main" scene with the engine, the globals and the avatar stays
        // loaded beside the chapter.
        SceneManager.LoadSceneAsync("ch1_the", LoadSceneMode.Additive);
        Avatar = GameObject.FindObjectOfType<AvatarController>()!;
        // Waits at most 120 frames, 15 s of game time. The check on pps is dropped without points,
        // since none are built and the list would have nothing to hold.
        Runtime.StepUntil(() => ChapterController.isChapterSetup() && (!withPoints || ChapterController.currentChapter!.pps.Length > 0), 120, Dt);
        Chapter = (RecordingChapterController)ChapterController.currentChapter!;
        // Another 0.75 s of game time passes before the test gets the world, so its first step
        // does not fall in the chapter's opening frames.
        Runtime.StepFrames(6, Dt);
    }

    public Runtime Runtime { get; }

    public InputFeeder Input { get; }

    public AvatarController Avatar { get; }

    public RecordingChapterController Chapter { get; }

    /// <summary>
    /// Looked up at each call, like the two cameras below, so a test sees the present object and
    /// not one kept from the start.
    /// </summary>
    public NavMeshAgent Agent => Avatar.agent!;

    public Camera MainCamera => MapCameras.getMainCamera()!;

    public CameraBrain Brain => MainCamera.GetComponent<CameraBrain>()!;

    /// <summary>
    /// Needs a world built with points; the combinations made here are ppo 0, ppf 1 and ppo 1.
    /// </summary>
    public MapPassagePoint Point(KstPassagePoint.ePassagePointType type, int index) => Chapter.getPassagePoint(type, index)!;

    public void Step(int frames = 1) => Runtime.StepFrames(frames, Dt);

    /// <summary>
    /// The default limit of 400 frames is 50 s of game time. Callers that must know whether the
    /// condition came true check the returned number, which is negative when it did not.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 400) => Runtime.StepUntil(condition, maxFrames, Dt);

    /// <summary>Presses the primary pointer over a world point for one frame, then releases it.</summary>
    public void Tap(Vector3 world)
    {
        // Projected with the camera as it stands now, so a tap still lands on the same ground
        // point after the camera has moved. The whole tap takes two frames, 0.25 s, during which
        // the avatar may already start walking.
        var screen = MainCamera.WorldToScreenPoint(world);
        Input.Press(new Vector2(screen.X, screen.Y));
        Step();
        Input.Release();
        Step();
    }

    public void PutAvatar(Vector3 at)
    {
        // Two frames follow the teleport so that the agent, the triggers and the cameras have seen
        // the new position before the test goes on.
        Avatar.teleportAvatar(at);
        Step(2);
    }

    public void Dispose()
    {
        // The runtime is disposed while assets and physics are still set, as its objects may use
        // them on the way out. The folder goes last because the runtime's paths lie under it.
        Input.Dispose();
        PointerInput.Reset();
        Runtime.Dispose();
        Assets.Use(null);
        Physics3D.Use(null);
        Screen.Reset();
        _dir.Dispose();
    }

    private static void BuildEngine(SceneBuilder b)
    {
        b.Create("[engine]").AddComponent<EngineManager>();
        b.Create("[globals]").AddComponent<CarryGlobals>().dialogAtlas = SampleAtlas.Value;
        var avatarObject = b.Create("[avatar]");
        avatarObject.Tag = "Avatar";
        avatarObject.Transform.Position = Ppo0;
        var agent = avatarObject.AddComponent<NavMeshAgent>();
        // An acceleration of 100 gives 12.5 units per second in one 0.125 s frame, more than the
        // speed of 5, so the agent reaches its pace within a frame and distances in tests are easy
        // to predict.
        agent.Speed = 5f;
        agent.Acceleration = 100f;
        agent.AngularSpeed = 3600f;
        avatarObject.AddComponent<Rigidbody>();
        avatarObject.AddComponent<SphereCollider>().Radius = 0.3f;
        var hint = b.Create("[avatar hint]");
        var avatar = avatarObject.AddComponent<AvatarController>();
        // The map's diagonal is about 36.9 units, so a straight line between two points on it
        // stays below the reach of 40.
        avatar.settings = new AvatarSettings { walkingSpeed = 3f, runningSpeed = 5f, runDistanceThreshold = 6f, maxReachableDistance = 40f };
        // A mask holds one bit per layer: 1 << 9 is 512, which selects only the layer given to
        // "[paths]" in BuildChapter.
        avatar.mapPathsLayerMask = 1 << MapPathsLayer;
        avatar.destHint = hint.Transform;
        // A child of the avatar, with its own agent. It is switched off once its components are on
        // it, and stays so until the other character is loaded.
        var followerObject = b.Create("[follower]", avatarObject.Transform);
        var followerAgent = followerObject.AddComponent<NavMeshAgent>();
        followerAgent.Speed = 5f;
        followerAgent.Acceleration = 100f;
        followerAgent.AngularSpeed = 3600f;
        avatar.passiveAvatarController = followerObject.AddComponent<PassiveAvatarController>();
        followerObject.SetActive(false);
        var thread = b.Create("[crystal thread]");
        thread.AddComponent<NavMeshAgent>();
        thread.AddComponent<TrailRenderer>();
        avatar.cristalTrail = thread;
        thread.SetActive(false);
        avatar.detachedTrailContainer = b.Create("[detached trails]");
        GiveSymbols(avatar, avatar.passiveAvatarController);
    }

    /// <summary>The shipped symbol templates of both characters at levels 0 to 4, for the avatar and the follower.</summary>
    public static void GiveSymbols(AvatarController avatar, PassiveAvatarController? follower)
    {
        // Makes a new reference at each call, for example "avatar/symbols/the_0", so avatar and
        // follower hold separate references to the same templates.
        AssetReference Ref(string name) => new("avatar/symbols/" + name);
        avatar.theseeSymbolRef = Ref("the_0");
        avatar.theseSymbolTransfo1Ref = Ref("the_1");
        avatar.theseSymbolTransfo2Ref = Ref("the_2");
        avatar.theseSymbolTransfo3Ref = Ref("the_3");
        avatar.theseSymbolTransfo4Ref = Ref("the_4");
        avatar.asterionSymbolRef = Ref("ast_0");
        avatar.asterionSymbolTransfo1Ref = Ref("ast_1");
        avatar.asterionSymbolTransfo2Ref = Ref("ast_2");
        avatar.asterionSymbolTransfo3Ref = Ref("ast_3");
        avatar.asterionSymbolTransfo4Ref = Ref("ast_4");
        // Without a follower only the avatar's ten references are set.
        if (follower is null) return;
        follower.theseeSymbolRef = Ref("the_0");
        follower.theseSymbolTransfo1Ref = Ref("the_1");
        follower.theseSymbolTransfo2Ref = Ref("the_2");
        follower.theseSymbolTransfo3Ref = Ref("the_3");
        follower.theseSymbolTransfo4Ref = Ref("the_4");
        follower.asterionSymbolRef = Ref("ast_0");
        follower.asterionSymbolTransfo1Ref = Ref("ast_1");
        follower.asterionSymbolTransfo2Ref = Ref("ast_2");
        follower.asterionSymbolTransfo3Ref = Ref("ast_3");
        follower.asterionSymbolTransfo4Ref = Ref("ast_4");
    }

    private static void BuildChapter(SceneBuilder b, Action<ChapterController>? configure, bool withPoints)
    {
        var center = new Vector3(15.36f, 0f, 10.24f);
        // A quarter turn about X points local Z straight down and lays local Y along world Z. The
        // cameras therefore look at the ground, and the map and paths, built upright in X and Y,
        // lie flat on it.
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var chapter = b.Create("[chapter]").AddComponent<RecordingChapterController>();
        chapter.thisChapter = eChapter.un;
        chapter.thisPerso = eMainPerso.thesee;
        chapter.settings = new MapMainSettings
        {
            timers = new MapTimerSettings { idleTimer = 1000f },
            mapTilingScanDelay = 0.25f,
            mapTilingSafeZoneRatio = 0f,
            mapTilingStrategy = eMapTilingStrategy.UNLOAD_SPRITE,
        };

        var cameraObject = b.Create("Chapter Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.SetPositionAndRotation(center with { Y = 20f }, down);
        var camera = cameraObject.AddComponent<Camera>();
        // Half the visible height is 6, so the view covers 12 units by about 21.3 on the 1280 ×
        // 720 screen: less than the whole map, which leaves some tiles out of sight.
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        camera.FarClipPlane = 100f;
        var brain = cameraObject.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1f);

        var mainVCamObject = b.Create("MainVCam");
        mainVCamObject.Tag = "MainVCam";
        mainVCamObject.Transform.SetPositionAndRotation(center with { Y = 20f }, down);
        var mainVCam = mainVCamObject.AddComponent<VirtualCamera>();
        // The higher priority makes this the live virtual camera at first; "PpVCam" starts at 0
        // with a closer view, 4 against 6.
        mainVCam.Priority = 10;
        mainVCam.Lens = new LensSettings { OrthographicSize = 6f };
        mainVCamObject.AddComponent<CameraAvatar>().brain = brain;
        mainVCamObject.AddComponent<KstCameraSetTarget>();

        var ppVCamObject = b.Create("PpVCam");
        ppVCamObject.Tag = "PpVCam";
        ppVCamObject.Transform.SetPositionAndRotation(center with { Y = 20f }, down);
        var ppVCam = ppVCamObject.AddComponent<VirtualCamera>();
        ppVCam.Priority = 0;
        ppVCam.Lens = new LensSettings { OrthographicSize = 4f };
        ppVCamObject.AddComponent<CameraPp>().brain = brain;

        var surface = b.Create("NavSurface").AddComponent<NavMeshSurface>();
        surface.Data = new NavMeshData
        {
            Polygons =
            [
                new NavPolygonData
                {
                    // Pairs are world x and z. The outline keeps about 1.5 units clear of the
                    // map's edges, and the hole runs in the opposite turning direction to it.
                    Outline = [new(1.5f, 1.5f), new(29.2f, 1.5f), new(29.2f, 19f), new(1.5f, 19f)],
                    Holes = [[new(12f, 7f), new(12f, 13f), new(18f, 13f), new(18f, 7f)]],
                },
            ],
        };
        chapter.navMeshSurface = surface;

        var layer = b.Create("MapLayer");
        chapter.mapLayer = layer;
        var map = b.Create("[map]", layer.Transform);
        map.Transform.SetPositionAndRotation(center, down);
        var background = map.AddComponent<MapBackgroundController>();
        background.shouldCalcMapTiles = true;
        map.AddComponent<BoxCollider>().Size = new Vector3(30.72f, 20.48f, 0.2f);
        chapter.mapBackgroundController = background;
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 6; x++)
        {
            var tile = b.Create($"tile_{x}_{y}", map.Transform);
            // Places the tile's centre relative to the map's centre: tile (0, 0) gets local
            // (-12.8, -7.68), which the quarter turn puts at world x 2.56, z 2.56.
            tile.Transform.LocalPosition = new Vector3(-15.36f + (x + 0.5f) * TileSize, -10.24f + (y + 0.5f) * TileSize, 0f);
            tile.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            tile.AddComponent<SpriteRenderer>();
            var mapTile = tile.AddComponent<MapTile>();
            // The two sprites alternate like a chessboard, so neighbouring tiles always differ.
            mapTile.spriteAddress = (x + y) % 2 == 0 ? "map/parchment_a" : "map/parchment_b";
            mapTile.x = x;
            mapTile.y = y;
        }

        var paths = b.Create("[paths]", layer.Transform);
        paths.Layer = MapPathsLayer;
        paths.Transform.SetPositionAndRotation(center, down);
        // The same flat box as the map's, but on the paths layer, so a ray limited to that layer
        // hits anywhere on the map, lake included.
        paths.AddComponent<BoxCollider>().Size = new Vector3(30.72f, 20.48f, 0.2f);

        if (withPoints)
        {
            Passage(b, layer.Transform, "ppo0", KstPassagePoint.ePassagePointType.ppo, 0, Ppo0);
            Passage(b, layer.Transform, "ppf1", KstPassagePoint.ePassagePointType.ppf, 1, Ppf1);
            Passage(b, layer.Transform, "ppo1", KstPassagePoint.ePassagePointType.ppo, 1, Ppo1);
            var pr = b.Create("pr3", layer.Transform);
            pr.Transform.Position = Pr3;
            var reaction = pr.AddComponent<MapReactionPoint>();
            reaction.prIndex = 3;
            Radii(b, pr.Transform, reaction);
        }
        // Last, so the callback can change or replace anything set above.
        configure?.Invoke(chapter);
    }

    private static void Passage(SceneBuilder b, Transform layer, string name, KstPassagePoint.ePassagePointType type, int index, Vector3 at)
    {
        var go = b.Create(name, layer);
        go.Transform.Position = at;
        var pp = go.AddComponent<MapPassagePoint>();
        pp.ppType = type;
        pp.ppIndex = index;
        var target = b.Create("target", go.Transform);
        // 1.6 units south of the point is outside the enter sphere even for the avatar's own
        // collider (1.2 + 0.3 = 1.5), yet inside the exit sphere of 2.2.
        target.Transform.LocalPosition = new Vector3(0f, 0f, -1.6f);
        pp.teleportTarget = target.Transform;
        var dests = b.Create("dests", go.Transform);
        pp.destinationPositionsContainer = dests.Transform;
        var near = b.Create("dest_south", dests.Transform);
        // Both destinations lie 1 unit from the point, within the enter radius of 1.2, so an
        // avatar that reaches either of them has entered.
        near.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        near.AddComponent<MapProximityObjectDestinationPosition>().orientation = AvatarSymbol.eAvatarOrientation.NE;
        var far = b.Create("dest_north", dests.Transform);
        far.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        far.AddComponent<MapProximityObjectDestinationPosition>().orientation = AvatarSymbol.eAvatarOrientation.SW;
        Radii(b, go.Transform, pp);
    }

    /// <summary>
    /// Builds the two trigger spheres of a point. The exit radius is larger than the enter radius,
    /// so between 1.2 and 2.2 units small movements do not flip the avatar in and out. Only the
    /// enter collider is handed to the owner.
    /// </summary>
    private static void Radii(SceneBuilder b, Transform point, MapProximityObject owner)
    {
        var enter = b.Create("enter", point);
        var enterCollider = enter.AddComponent<SphereCollider>();
        enterCollider.IsTrigger = true;
        enterCollider.Radius = 1.2f;
        enter.AddComponent<MapProximityObjectEnterRadius>();
        owner.enterRadiusCollider = enterCollider;
        var exit = b.Create("exit", point);
        var exitCollider = exit.AddComponent<SphereCollider>();
        exitCollider.IsTrigger = true;
        exitCollider.Radius = 2.2f;
        exit.AddComponent<MapProximityObjectExitRadius>();
    }
}
