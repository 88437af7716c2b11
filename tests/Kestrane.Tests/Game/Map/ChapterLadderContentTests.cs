/*
 * Opens shipped chapters through ContentGame and inspects the scenes they build. Each test picks
 * the light level that goes with its character, resumes the chapter, looks up the ladder or tower,
 * and ends by requiring an error-free log. The ladder test also asks the navigation mesh for a
 * path, so it covers the walkable link as well as the objects.
 */
using System.Numerics;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

/// <summary>The shipped chapter maps: each one's ladder up to its plateau, and chapter 1's watchtower behind ppf 1.</summary>
public sealed class ChapterLadderContentTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private ContentGame? _game;

    public void Dispose()
    {
        // The game is still null if a test fails before opening one. It goes before the recorder,
        // which therefore outlasts its shutdown.
        _game?.Dispose();
        _log.Dispose();
    }

    public static TheoryData<eChapter, eMainPerso> LadderChapters()
    {
        var data = new TheoryData<eChapter, eMainPerso>();
        // Chapter 0 is left out; chapters 1 to 5 for two characters give ten cases.
        for (var i = 1; i <= 5; i++)
        {
            data.Add((eChapter)i, eMainPerso.thesee);
            data.Add((eChapter)i, eMainPerso.asterion);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LadderChapters))]
    public void TheMap_HasALadderWithAZoneAtEachEnd_TheOnlyWayUpToItsPlateau(eChapter number, eMainPerso perso)
    {
        _game = new ContentGame(perso == eMainPerso.asterion ? SimulatedLightSensor.NightLux : SimulatedLightSensor.DayLux);
        var chapter = _game.ResumeAt(number, perso);

        var ladder = Assert.Single(GameObject.FindObjectsOfType<MapLadder>());
        Assert.Equal(MapLadder.LadderOrientation.right, ladder.orientation);
        var zones = ladder.GameObject.GetComponentsInChildren<MapLadderZone>();
        // Sorting makes the comparison independent of the order in which the zones are found, and
        // the exact match rules out a missing or doubled end.
        Assert.Equal([MapLadderZone.LadderZone.bottom, MapLadderZone.LadderZone.top], zones.Select(z => z.zone).Order());
        Assert.All(zones, z => Assert.Same(ladder, z.parent));

        // From the ground below the ladder to the plateau above it, the path climbs the ladder.
        var bottom = zones.Single(z => z.zone == MapLadderZone.LadderZone.bottom).Transform.Position;
        var top = zones.Single(z => z.zone == MapLadderZone.LadderZone.top).Transform.Position;
        var path = new NavMeshPath();
        // The ends are moved along z, 1 before the bottom zone and 0.6 past the top one, so the
        // path has to cover the whole ladder.
        Assert.True(NavMesh.CalculatePath(bottom - new Vector3(0, 0, 1f), top + new Vector3(0, 0, 0.6f), NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.Complete);
        // A segment with a link index of 0 or more crosses a link. Without one, the path would
        // have reached the plateau over plain ground, by a way other than the ladder.
        Assert.Contains(path.SegmentLinks, link => link >= 0);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(eMainPerso.thesee)]
    [InlineData(eMainPerso.asterion)]
    public void Chapter1_HasATowerWithAVisitedVariantOnPpf1(eMainPerso perso)
    {
        _game = new ContentGame(perso == eMainPerso.asterion ? SimulatedLightSensor.NightLux : SimulatedLightSensor.DayLux);
        var chapter = _game.ResumeAt(eChapter.un, perso);

        var tower = chapter.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 1)!.mapElement!;
        Assert.True(tower.visitedExists);
        // Normal and visited sprites are checked together, so the tower keeps its depth type when
        // its look changes.
        Assert.All(tower.normalMapElementSprites.Concat(tower.visitedMapElementSprites), s => Assert.Equal(eSpriteDepthType.mixed, s.SpriteDepthType));
        Assert.NotNull(tower.normalMapElementSprites[0].spriteRenderer!.Sprite);
        Assert.Empty(_log.Errors);
    }
}
