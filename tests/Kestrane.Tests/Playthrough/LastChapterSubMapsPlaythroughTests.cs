using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Xunit.Abstractions;
using static Kestrane.Game.Map.Points.KstPassagePoint;
using SubMap = Kestrane.Game.Map.Background.MapBackgroundControllerLastChapter.eCh5Map;

namespace Kestrane.Tests.Playthrough;

/// <summary>Chapter 5 resumed at its entry point: the player walks to ppf 1 and ppo 1 on sub-map A, whose gate puts the
/// avatar on B; on to ppf 2 and ppo 2, whose gate puts it on C, which locks the vignetting gauge. Each time the current sub-map follows and
/// its tiles around the avatar load.</summary>
public sealed class LastChapterSubMapsPlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void WalkingThroughPpo1AndPpo2_MovesTheAvatarFromAToBToC_LoadingEachSubMapsTiles_AndLocksTheVignettingOnC()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            SaveAtTheEntryThenQuit(game);
            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch5_the");
            var map = (MapBackgroundControllerLastChapter)GameView.Chapter!.MapBackgroundController!;
            AssertOn(game, map, SubMap.A, map.TilesA);
            Assert.False(KstSaveManager.getSaveState()!.saveData.isLastChapterVignettingLocked);

            // Each sub-map's ppf first, then the ppo whose gate leads on.
            game.Visit(Point(ePassagePointType.ppf, 1));
            Assert.Equal(SubMap.A, map.CurrentMap);
            game.Visit(Point(ePassagePointType.ppo, 1));
            AssertOn(game, map, SubMap.B, map.TilesB);
            AssertRecordedOn(map, map.TilesB);
            Assert.False(KstSaveManager.getSaveState()!.saveData.isLastChapterVignettingLocked);

            game.Visit(Point(ePassagePointType.ppf, 2));
            Assert.Equal(SubMap.B, map.CurrentMap);
            game.Visit(Point(ePassagePointType.ppo, 2));
            AssertOn(game, map, SubMap.C, map.TilesC);
            Assert.True(KstSaveManager.getSaveState()!.saveData.isLastChapterVignettingLocked);
            game.OpenAndCloseMenu();
            game.Quit();

            var saved = SavedGameCheck.Read(game.SaveFile);
            Assert.True(saved.saveData.isLastChapterVignettingLocked);
            Assert.Contains(saved.getVisitedPps(eChapter.cinq, eMainPerso.thesee), v => v.pp.type == ePassagePointType.ppo && v.pp.index == 2);
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("lines: " + string.Join(" ", game.Record.Lines));
        }
    }

    // The avatar stands on the sub-map, the current one, and once a scan is over the tile under it is loaded.
    private static void AssertOn(PlaythroughGame game, MapBackgroundControllerLastChapter map, SubMap subMap, List<MapTile> tiles)
    {
        game.PlayUntil(() => map.CurrentMap == subMap && GameView.IsMapPressable, $"sub-map {subMap} current", 30f);
        var at = GameView.AvatarPosition!.Value;
        var under = map.getMapTileOnPos(at);
        Assert.True(under is not null, $"the avatar at {at} stands off sub-map {subMap}");
        Assert.Contains(under, tiles);
        game.PlayUntil(() => map.currentMapTiles.Contains(under), $"the tile under the avatar on sub-map {subMap} loaded", 30f);
        Assert.NotNull(under.spriteRenderer?.Sprite);
        Assert.Same(tiles, map.Tiles);
        Assert.Equal(subMap, map.currentMapConfiner);
        // The map camera's view keeps inside the sub-map (the confiner of the current one holds it).
        game.PlayUntil(() => IsViewInside(map, subMap), $"the map camera's view inside sub-map {subMap}", 10f);
    }

    // The character's recorded place, which the next save writes, lies on the sub-map the gate led to: a game killed
    // after that save resumes there, not behind the gate.
    private static void AssertRecordedOn(MapBackgroundControllerLastChapter map, List<MapTile> tiles)
    {
        var local = KstSaveManager.getSaveState()!.getSavePerso(GameView.Chapter!.thisPerso).lastMapLocalPosition;
        var world = GameView.Chapter!.mapLayer!.Transform.TransformPoint(local);
        var under = map.getMapTileOnPos(world);
        Assert.True(under is not null && tiles.Contains(under), $"the recorded place {world} lies off the sub-map the gate led to");
    }

    private static bool IsViewInside(MapBackgroundControllerLastChapter map, SubMap subMap)
    {
        var box = (subMap switch { SubMap.A => map.mapACollider, SubMap.B => map.mapBCollider, _ => map.mapCCollider })!.Bounds;
        var camera = GameView.MapCamera!;
        var low = camera.ViewportToWorldPoint(new System.Numerics.Vector3(0, 0, camera.NearClipPlane));
        var high = camera.ViewportToWorldPoint(new System.Numerics.Vector3(1, 1, camera.NearClipPlane));
        const float slack = 0.05f;
        return Math.Min(low.X, high.X) >= box.Min.X - slack && Math.Max(low.X, high.X) <= box.Max.X + slack
            && Math.Min(low.Z, high.Z) >= box.Min.Z - slack && Math.Max(low.Z, high.Z) <= box.Max.Z + slack;
    }

    private static MapPassagePoint Point(ePassagePointType type, int index)
        => ChapterController.currentChapter?.getPassagePoint(type, index)
           ?? throw new PlaythroughFailure($"{ChapterController.currentChapter?.Uid} has no {type}{index}");

    // A first launch leaves a saved game in chapter 5 for Thesee, the tutorial over, its entry point visited.
    private static void SaveAtTheEntryThenQuit(PlaythroughGame game)
        => game.SaveChapterThenQuit(eChapter.cinq, eMainPerso.thesee, setLight: false);
}
