/*
 * Checks how the last chapter's map chooses one of its three sub-maps from the saved visits, and
 * how it places the camera confiner for each. Build describes a minimal chapter scene in code,
 * with three colliders and a few tiles but no passage points. A test then writes its visits into
 * the save, loads the scene and waits for the chapter's setup, in that order, because the choice
 * is made from what the save holds at that time.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class MapBackgroundControllerLastChapterTests
{
    /// <summary>
    /// The background is handed out as a function because the component is made only when the
    /// "ch5_the" scene is loaded. Called before that, it returns null.
    /// </summary>
    private static GameScenes Build(out Func<MapBackgroundControllerLastChapter> background)
    {
        MapBackgroundControllerLastChapter? made = null;
        var game = new GameScenes("main",
            ("main", b => b.Create("[engine]").AddComponent<EngineManager>()),
            ("ch5_the", b =>
            {
                var chapter = b.Create("[chapter]").AddComponent<ChapterController>();
                chapter.thisChapter = eChapter.cinq;
                chapter.thisPerso = eMainPerso.thesee;
                chapter.isDialogsMissing = true;
                var vcam = b.Create("MainVCam");
                vcam.Tag = "MainVCam";
                vcam.Transform.Position = new Vector3(0, 20, 0);
                vcam.AddComponent<VirtualCamera>();
                vcam.AddComponent<CameraConfiner>();
                var layer = b.Create("MapLayer");
                chapter.mapLayer = layer;
                var map = b.Create("[map]", layer.Transform);
                map.Transform.LocalPosition = new Vector3(5, 0, 0);
                // A quarter turn about X lays the map flat: local y becomes world z. The colliders
                // of 20 by 10 by 0.2 therefore cover 20 along x and 10 along z, and are 0.2 thick
                // in height.
                map.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                var last = map.AddComponent<MapBackgroundControllerLastChapter>();
                var colliders = new BoxCollider[3];
                for (var i = 0; i < 3; i++)
                {
                    var sub = b.Create(((char)('A' + i)).ToString(), map.Transform);
                    // With the background at x 5, the sub-maps stand at world x 5, 35 and 65, and
                    // the local y of 2 becomes z 2. Unequal offsets on the two axes let a test
                    // tell which of them reaches the confiner.
                    sub.Transform.LocalPosition = new Vector3(i * 30f, 2f, 0f);
                    colliders[i] = sub.AddComponent<BoxCollider>();
                    colliders[i].Size = new Vector3(20f, 10f, 0.2f);
                    // Two tiles per sub-map make 2 on the current one and 6 in total, the numbers
                    // asserted below.
                    for (var t = 0; t < 2; t++)
                    {
                        var tile = b.Create("tile", sub.Transform);
                        var mt = tile.AddComponent<MapTile>();
                        mt.x = t;
                        mt.spriteAddress = "map/parchment_a";
                    }
                }
                (last.mapACollider, last.mapBCollider, last.mapCCollider) = (colliders[0], colliders[1], colliders[2]);
                chapter.mapBackgroundController = last;
                made = last;
            }));
        // Read only so that the manager exists before a test asks for its save state.
        _ = KstSaveManager.manager;
        // Announces the end of engine loading by hand, as this small game has no loading phase to
        // do so.
        EngineLoader.get().raiseLoadingDone();
        background = () => made!;
        return game;
    }

    /// <summary>
    /// The furthest ppo visited decides: 2 leads to C, 1 to B, 0 alone to A. The second case shows
    /// that B needs no visit to ppo 2, and the last that ppf visits alone, even to 1 and 2, leave
    /// the map at A. Only C is expected to lock the vignetting in the save.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2 }, new int[0], MapBackgroundControllerLastChapter.eCh5Map.C)]
    [InlineData(new[] { 0, 1 }, new int[0], MapBackgroundControllerLastChapter.eCh5Map.B)]
    [InlineData(new[] { 0 }, new int[0], MapBackgroundControllerLastChapter.eCh5Map.A)]
    [InlineData(new int[0], new[] { 1, 2 }, MapBackgroundControllerLastChapter.eCh5Map.A)]
    public void TheSubMap_FollowsTheCharactersPpoVisits_AndCLocksTheVignetting(int[] ppos, int[] ppfs, MapBackgroundControllerLastChapter.eCh5Map expected)
    {
        using var log = new LogRecorder();
        using var game = Build(out var background);
        var state = KstSaveManager.getSaveState()!;
        // Visits are written before the scene is loaded; added later, they would come after the
        // sub-map was chosen.
        foreach (var i in ppos) state.addPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.cinq, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppo, i), KstSaveState.ePassagePointStatus.visited);
        foreach (var i in ppfs) state.addPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.cinq, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppf, i), KstSaveState.ePassagePointStatus.visited);
        SceneManager.LoadSceneAsync("ch5_the");
        game.StepUntil(() => ChapterController.isChapterSetup());
        game.Step(8);

        var map = background();
        Assert.Equal(expected, map.CurrentMap);
        Assert.Equal(expected == MapBackgroundControllerLastChapter.eCh5Map.C, state.saveData.isLastChapterVignettingLocked);
        Assert.Equal(2, map.Tiles.Count);
        Assert.Equal(6, map.AllTiles.Count);
        var confiner = GameObject.FindWithTag("MainVCam")!.GetComponent<CameraConfiner>()!;
        // The enum's name completes the object's name, so C must be bounded by "CamConfinerC".
        Assert.Equal("CamConfiner" + expected, confiner.BoundingVolume!.Name);
        // The fixture's chapter has no points: the chapter reports each saved visit it cannot mark on its map.
        Assert.Empty(log.Errors.Where(e => !(e.Message?.ToString() ?? "").Contains(" No passage point for ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// B sits at local (30, 2, 0) on a background shifted by 5. The confiner must take over the 5
    /// and the 30 but not the 2, which would otherwise show up in its z.
    /// </summary>
    [Fact]
    public void TheConfinerOfB_IsShiftedByItsColliderLocalXOnly()
    {
        using var game = Build(out _);
        SceneManager.LoadSceneAsync("ch5_the");
        game.StepUntil(() => ChapterController.isChapterSetup());
        var b = GameObject.Find("CamConfinerB")!;
        // Raised to the main camera's height; x is the background's 5 plus B's 30, nothing else shifted.
        Assert.Equal(35f, b.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, b.Transform.LocalPosition.Z, 3);
        Assert.Equal(20f, b.Transform.Position.Y, 3);
        // The confiner is half a unit narrower than the sub-map's collider, which is 20 wide.
        Assert.Equal(20f - 0.5f, b.GetComponent<BoxCollider>()!.Size.X, 3);
    }
}
