using System.Numerics;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Story;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Scenes;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>The decorations of the shipped chapter-1 map in play: a point's stone dims once its dialog has marked it
/// visited, a tree goes over the avatar as it walks behind it, ppf 4's gate lights its arches and carries the avatar to the gate by ppf 3,
/// and after a quit the map shows what the visits changed.</summary>
public sealed class MapDecorationPlaythroughTests
{
    [Fact]
    public void OnTheChapter1Map_StonesDimOnceVisited_TreesLayerAgainstTheAvatar_AndPpf4sGateIsTaken()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.SaveChapter1ThenQuit();
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");

        var ppf2 = Point(ePassagePointType.ppf, 2);
        Assert.True(ppf2.mapElement!.normal!.ActiveSelf);
        game.VisitOnce(Point(ePassagePointType.ppf, 1));
        game.VisitOnce(ppf2);
        AssertShowsVisited(ppf2);

        WalkPastATree(game);

        game.VisitOnce(ChapterController.currentChapter!.prs.Single(p => p.prIndex == 3));
        game.VisitOnce(Point(ePassagePointType.ppo, 1));
        game.VisitOnce(Point(ePassagePointType.ppf, 3));
        var ppf4 = Point(ePassagePointType.ppf, 4);
        var gate = ppf4.GetComponent<MapTeleportEvent>()!.getGatePos();
        var portals = ppf4.GameObject.GetComponents<MapSpriteToggleEvent>().Select(e => e.spriteHolder!).ToList();
        Assert.All(portals, p => Assert.False(p.ActiveSelf));
        var arches = ppf4.GameObject.GetComponents<MapSpriteUpdaterEvent>().Select(e => e.spriteRenderer!).ToList();
        Assert.Equal(2, arches.Count);
        Assert.All(arches, a => Assert.DoesNotContain("gate_lit", a.Sprite!.Name));
        // Other points on the way may speak first: the walk goes on until ppf 4's own dialog is over.
        game.Visit(ppf4, () => game.Record.Visits.Contains("ch1_the_ppf4") && GameView.IsMapPressable);
        game.Step(10);
        Assert.True(ppf4.IsVisited);
        Assert.All(portals, p => Assert.True(p.ActiveSelf));
        Assert.All(arches, a => Assert.Contains("gate_lit", a.Sprite!.Name));
        var at = GameView.AvatarPosition!.Value;
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(gate.X, gate.Z)) < 0.3f, $"the avatar is at {at}, not at the gate {gate}");

        // After a quit, the visited points show their visited stones and the gates stay open, without any dialog.
        game.Quit();
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");
        AssertShowsVisited(Point(ePassagePointType.ppf, 2));
        Assert.All(Point(ePassagePointType.ppf, 4).GameObject.GetComponents<MapSpriteToggleEvent>(), e => Assert.True(e.spriteHolder!.ActiveSelf));
        Assert.All(Point(ePassagePointType.ppf, 4).GameObject.GetComponents<MapSpriteUpdaterEvent>(), e => Assert.Contains("gate_lit", e.spriteRenderer!.Sprite!.Name));
    }

    private static void AssertShowsVisited(MapPassagePoint point)
    {
        var element = point.mapElement!;
        Assert.Equal(MapPassagePoint.ePassagePointStatus.Visited, element.status);
        Assert.True(element.visited!.ActiveSelf);
        Assert.False(element.normal!.ActiveSelf);
        Assert.False(element.destroyed!.ActiveSelf);
    }

    // The nearest tree a few steps away that the avatar can stand well before and just behind, away from points and
    // dead ends: walking up past it, the tree is under the avatar before its foot line and over it beyond.
    private static void WalkPastATree(PlaythroughGame game)
    {
        var chapter = ChapterController.currentChapter!;
        var from = GameView.AvatarPosition!.Value;
        var avoid = chapter.getPps().Cast<MapProximityObject>().Concat(chapter.prs).Select(p => p.Transform.Position)
            .Concat(chapter.chapterData!.theseeDeadEndZones.SelectMany(z => z.deadEnds).Select(d => d.position)).ToList();
        var path = new NavMeshPath();
        bool Reachable(Vector3 spot) => NavMesh.SamplePosition(spot, out var hit, NavMesh.OnMeshDistance) && hit.Distance < 0.01f
            && NavMesh.CalculatePath(from, spot, NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.Complete
            && Vector3.Distance(from, spot) > 2f && avoid.All(a => Vector3.Distance(a, spot) > 4f);
        var before = new Vector3(0, 0, -2.5f);
        var beyond = new Vector3(0, 0, 0.9f);
        var tree = GameObject.Find("[decorations]")!.GetComponentsInChildren<MapElement>()
            .Where(e => e.GameObject.Name.StartsWith("[tree", StringComparison.Ordinal))
            .OrderBy(e => Vector3.Distance(e.Transform.Position, from))
            .First(e => Reachable(e.Transform.Position + before) && Reachable(e.Transform.Position + beyond)
                        && Straight(e.Transform.Position + before, e.Transform.Position + beyond, path));
        var sprite = tree.normalMapElementSprites.Single();
        var name = tree.GameObject.Name;
        game.WalkTo(tree.Transform.Position + before, "before " + name,
            () => Vector3.Distance(GameView.AvatarPosition!.Value, tree.Transform.Position + before) < 1.2f && !tree.IsAvatarInZone);
        var underIt = false;
        game.WalkTo(tree.Transform.Position + beyond, "past " + name, () =>
        {
            var z = GameView.AvatarPosition!.Value.Z;
            underIt |= tree.IsAvatarInZone && z < sprite.getSpriteDepthZPivot() && sprite.CurrentSortingLayer == MapElementSprite.MapElemBgLayerName;
            return underIt && tree.IsAvatarInZone && z > sprite.getSpriteDepthZPivot() && sprite.CurrentSortingLayer == MapElementSprite.MapElemFgLayerName;
        });
    }

    private static bool Straight(Vector3 a, Vector3 b, NavMeshPath path)
        => NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.Complete && path.Corners.Count == 2;

    private static MapPassagePoint Point(ePassagePointType type, int index)
        => ChapterController.currentChapter?.getPassagePoint(type, index)
           ?? throw new PlaythroughFailure($"{ChapterController.currentChapter?.Uid} has no {type}{index}");
}
