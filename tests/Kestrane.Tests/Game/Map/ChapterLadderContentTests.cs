using System.Numerics;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

/// <summary>The shipped chapter-1 maps: the ladder up to the plateau and the watchtower behind ppf 1.</summary>
public sealed class ChapterLadderContentTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private ContentGame? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData(eMainPerso.thesee)]
    [InlineData(eMainPerso.asterion)]
    public void TheMap_HasALadderWithAZoneAtEachEnd_TheOnlyWayUpToThePlateau_AndATowerWithAVisitedVariantOnPpf1(eMainPerso perso)
    {
        _game = new ContentGame(perso == eMainPerso.asterion ? SimulatedLightSensor.NightLux : SimulatedLightSensor.DayLux);
        var chapter = _game.ResumeAt(eChapter.un, perso);

        var ladder = Assert.Single(GameObject.FindObjectsOfType<MapLadder>());
        Assert.Equal(MapLadder.LadderOrientation.right, ladder.orientation);
        var zones = ladder.GameObject.GetComponentsInChildren<MapLadderZone>();
        Assert.Equal([MapLadderZone.LadderZone.bottom, MapLadderZone.LadderZone.top], zones.Select(z => z.zone).Order());
        Assert.All(zones, z => Assert.Same(ladder, z.parent));

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(22, 0, 5), new Vector3(22, 0, 10), NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.Complete);
        Assert.Contains(path.SegmentLinks, link => link >= 0);

        var tower = chapter.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 1)!.mapElement!;
        Assert.True(tower.visitedExists);
        Assert.All(tower.normalMapElementSprites.Concat(tower.visitedMapElementSprites), s => Assert.Equal(eSpriteDepthType.mixed, s.SpriteDepthType));
        Assert.NotNull(tower.normalMapElementSprites[0].spriteRenderer!.Sprite);
        Assert.Empty(_log.Errors);
    }
}
