using System.Numerics;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Map;

/// <summary>The dead ends of the shipped chapter data against their chapter scenes: each lies where the stranded avatar
/// can stand and walk back from, away from every point, each dead-end flash of the character's dialogs at one place.</summary>
public sealed class ChapterDeadEndContentTests : ChapterContentTestBase
{
    [Theory]
    [MemberData(nameof(AllChapters))]
    public void EveryDeadEnd_LiesOnTheWalkableGround_ReachableFromPpo0_AndOffEveryPoint(string label)
    {
        var chapter = Open(label);
        var perso = label.EndsWith("ast", StringComparison.Ordinal) ? eMainPerso.asterion : eMainPerso.thesee;
        var data = chapter.ChapterData!;
        var zones = perso == eMainPerso.thesee ? data.theseeDeadEndZones : data.asterionDeadEndZones;
        var deadEnds = zones.SelectMany(z => z.deadEnds).ToList();

        // Every dead-end flash of the character's chapter names a dead end; a flash that serves several zones (the
        // dialogs hold fewer flashes than the map has zones) keeps one place, as the saved game finds it by its flash.
        var flashes = KstQueries.getDialogAtlas()!.getChapter(perso, chapter.thisChapter)!.annexes
            .Where(a => a.dialogType == eDialogType.cons_flash_deadend).Select(a => a.uid).Order();
        Assert.Equal(flashes, deadEnds.Select(d => d.uid()).Distinct().Order());
        Assert.All(deadEnds.GroupBy(d => d.uid()), g => Assert.Single(g.Select(d => (d.position, d.isRightOriented, d.avatarOffset)).Distinct()));
        Assert.Equal(zones.Count, zones.Select(z => z.ppoZoneIndex).Distinct().Count());

        var from = chapter.getPassagePoint(PpType.ppo, 0)!.teleportTarget!.Position;
        var points = chapter.getPps().Cast<MapProximityObject>().Concat(chapter.prs).ToList();
        var path = new NavMeshPath();
        foreach (var deadEnd in deadEnds)
        {
            var at = deadEnd.position;
            Assert.True(NavMesh.SamplePosition(at, out var hit, NavMesh.OnMeshDistance) && hit.Distance < 0.01f, $"{deadEnd}: {at} is off the navigation mesh");
            Assert.True(NavMesh.CalculatePath(from, at, NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.Complete, $"{deadEnd}: no path from ppo0 to {at}");
            foreach (var point in points)
            {
                var gap = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(point.Transform.Position.X, point.Transform.Position.Z));
                var exit = point.GameObject.GetComponentsInChildren<SphereCollider>().Max(c => c.Radius);
                Assert.True(gap > exit, $"{deadEnd} lies {gap} from {point.GameObject.Name}, within its exit radius {exit}");
            }
        }
        Assert.Empty(Log.Errors);
    }
}
