/*
 * Opens the shipped chapter maps by label and checks their decorations as built in the scene.
 * Point markers are compared by sprite name with the point's kind and reachable states; standing
 * decorations are checked for ground, depth and clearance; the last chapter's must each fit in one
 * sub-map; and chapter 1's ppf4 must lead to a gate near ppf3. Distances are taken on the ground
 * plane through Flat, and each test ends by requiring an error-free log.
 */
using System.Numerics;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Map;

/// <summary>The decorations of the shipped chapter maps: every point's marker by kind with the variants of its states,
/// the standing decorations layered against the avatar, and chapter 1's teleport gates.</summary>
public sealed class MapDecorationContentTests : ChapterContentTestBase
{
    /// <summary>
    /// A missing variant gives an empty list, and a renderer without a sprite gives an empty name
    /// instead of throwing. Inactive children are included because the visited and destroyed
    /// variants start hidden.
    /// </summary>
    private static string[] SpriteNames(GameObject? variant)
        => variant is null ? [] : variant.GetComponentsInChildren<SpriteRenderer>(true).Select(r => r.Sprite?.Name ?? "").ToArray();

    [Theory]
    [MemberData(nameof(AllChapters))]
    public void EveryPoint_HasAMarkerOfItsKind_WithAVariantForEachStateItCanReach(string label)
    {
        var chapter = Open(label);
        // Labels ending in "ast" must draw from the night atlas and the others from the day one.
        var atlas = label.EndsWith("ast", StringComparison.Ordinal) ? "night" : "day";
        foreach (var point in chapter.getPps())
        {
            var id = point.getShortPpId();
            var element = point.mapElement ?? throw new Xunit.Sdk.XunitException($"{label} {id} has no map element");
            Assert.Equal(MapPassagePoint.ePassagePointStatus.Unexplored, element.status);
            Assert.True(element.normal!.ActiveSelf, $"{id}: its normal variant is hidden");
            var kind = point.ppType.ToString();
            // Names are built from the kind. A ppf needs "ppf", "ppf_visited" and "ppf_destroyed",
            // while a ppo other than the entry needs "ppo" and "ppo_visited" and must have no
            // destroyed sprite. In the two hidden variants, sprites whose names do not start with
            // the kind are ignored.
            Assert.Contains(kind, SpriteNames(element.normal));
            // The chapter's entry stays lit; a ppo dims once visited; a ppf dims, or lies broken once destroyed.
            Assert.Equal(point.IsPpo0 ? [] : [kind + "_visited"], SpriteNames(element.visited).Where(n => n.StartsWith(kind, StringComparison.Ordinal)));
            Assert.Equal(point.ppType == PpType.ppf ? [kind + "_destroyed"] : [], SpriteNames(element.destroyed).Where(n => n.StartsWith(kind, StringComparison.Ordinal)));
            Assert.False(element.visited?.ActiveSelf ?? false);
            Assert.False(element.destroyed?.ActiveSelf ?? false);
            // Drawn in the mood of the playing character.
            Assert.All(element.GameObject.GetComponentsInChildren<SpriteRenderer>(true).Where(r => r.Sprite!.Name.StartsWith(kind, StringComparison.Ordinal)),
                r => Assert.Contains($"elements/{atlas}", r.Sprite!.Texture.Name));
            if (point.ppType != PpType.ppf) continue;
            // Setting the flag has to swap the variants at once, as no step runs before the check.
            // It comes last for the point because it changes the state the earlier checks rely on.
            point.IsDestroyed = true;
            Assert.True(element.destroyed!.ActiveSelf && !element.normal.ActiveSelf, $"{id}: destroyed, it still shows its standing stone");
        }
        foreach (var point in chapter.prs)
        {
            // These points are listed apart from getPps and carry a single "pr" sprite in their
            // normal variant.
            var element = point.GameObject.GetComponentInChildren<MapElement>(true) ?? throw new Xunit.Sdk.XunitException($"{label} pr{point.prIndex} has no map element");
            Assert.Equal(["pr"], SpriteNames(element.normal));
        }
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [MemberData(nameof(AllChapters))]
    public void StandingDecorations_AreMixedElementsOnTheWalkableGround_ClearOfPointsAndLadders(string label)
    {
        var chapter = Open(label);
        var decorations = GameObject.Find("[decorations]") ?? throw new Xunit.Sdk.XunitException($"{label} has no decorations");
        var elements = decorations.GetComponentsInChildren<MapElement>();
        Assert.True(elements.Count >= 8, $"{label} has {elements.Count} standing decorations");
        // Both lists are cast to their common base so that one clearance check serves them
        // together.
        var points = chapter.getPps().Cast<MapProximityObject>().Concat(chapter.prs).Select(p => Flat(p.Transform.Position)).ToList();
        var ladderEnds = GameObject.FindObjectsOfType<MapLadderZone>().Select(z => Flat(z.Transform.Position)).ToList();
        // Where a teleport sets the avatar down stays clear too.
        ladderEnds.AddRange(GameObject.FindObjectsOfType<MapTeleportGate>().Select(g => Flat(g.Transform.Position)));
        foreach (var element in elements)
        {
            var foot = element.Transform.Position;
            // SamplePosition also accepts a nearby spot on the mesh, so the distance limit is what
            // requires the foot itself to be on walkable ground.
            Assert.True(NavMesh.SamplePosition(foot, out var hit, NavMesh.OnMeshDistance) && hit.Distance < 0.01f, $"{element.GameObject.Name} at {foot} is off the walkable ground");
            var sprite = Assert.Single(element.normalMapElementSprites);
            Assert.Equal(eSpriteDepthType.mixed, sprite.SpriteDepthType);
            // The avatar standing at the foot is in front of the decoration: the pivot line runs at the foot.
            Assert.InRange(sprite.getSpriteDepthZPivot(), foot.Z - 0.05f, foot.Z + 0.05f);
            var box = sprite.bounds;
            foreach (var p in points.Concat(ladderEnds))
            {
                // Clamping the point into the sprite's box gives the nearest spot of the box, or
                // the point itself when it lies inside, for a gap of 0. For a box over x 2 to 4
                // and z 2 to 6, the point (1, 3) clamps to (2, 3); the gap of 1 is under 1.2 and
                // fails.
                var gap = Vector2.Distance(p, Vector2.Clamp(p, new Vector2(box.Min.X, box.Min.Z), new Vector2(box.Max.X, box.Max.Z)));
                Assert.True(gap >= 1.2f, $"{element.GameObject.Name}'s sprite comes {gap:F2} from a point or ladder at {p}");
            }
        }
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData("ch5_the")]
    [InlineData("ch5_ast")]
    public void LastChapter_EachSubMapStandsItsOwnDecorations_WhollyInsideIt(string label)
    {
        var chapter = Open(label);
        // IsType demands this exact class, so a chapter opened with the ordinary background
        // controller fails here and not at the colliders below.
        var map = Assert.IsType<MapBackgroundControllerLastChapter>(chapter.MapBackgroundController);
        BoxCollider[] boxes = [map.mapACollider!, map.mapBCollider!, map.mapCCollider!];
        var perSubMap = new int[3];
        foreach (var element in GameObject.Find("[decorations]")!.GetComponentsInChildren<MapElement>())
        {
            var box = Assert.Single(element.normalMapElementSprites).bounds;
            // The whole sprite box must fit inside one collider on x and z; height is ignored. A
            // sprite that straddles two sub-maps fits neither and yields -1, which is why the
            // index is checked before it is used to count.
            var inside = Array.FindIndex(boxes, b => box.Min.X >= b.Bounds.Min.X && box.Max.X <= b.Bounds.Max.X
                && box.Min.Z >= b.Bounds.Min.Z && box.Max.Z <= b.Bounds.Max.Z);
            Assert.True(inside >= 0, $"{element.GameObject.Name}'s sprite {box.Min}..{box.Max} crosses a sub-map's edge");
            perSubMap[inside]++;
        }
        Assert.All(perSubMap, n => Assert.True(n >= 3, $"{label}: sub-maps hold {string.Join(", ", perSubMap)} standing decorations"));
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData("ch1_the")]
    [InlineData("ch1_ast")]
    public void Chapter1Ppf4_OpensTheGatesAfterItsDialog_AndSendsTheAvatarToTheGateByPpf3(string label)
    {
        var chapter = Open(label);
        var ppf4 = chapter.getPassagePoint(PpType.ppf, 4)!;
        var events = ppf4.GameObject.GetComponents<MapEvent>();
        // The teleport and both toggles share this trigger, so none of them may be set to fire
        // before the dialog.
        Assert.All(events, e => Assert.Equal(eMapEventTriggers.afterDialog, e.trigger));
        var teleport = Assert.Single(events.OfType<MapTeleportEvent>());
        Assert.True(teleport.onlyAfterVisited);
        var toggles = events.OfType<MapSpriteToggleEvent>().ToList();
        Assert.Equal(2, toggles.Count);
        // The toggles switch their sprites on, so the holders must start hidden or the event would
        // show no change.
        Assert.All(toggles, t => Assert.True(t.enable && !t.spriteHolder!.ActiveSelf));

        var gate = teleport.getGatePos();
        var ppf3 = chapter.getPassagePoint(PpType.ppf, 3)!;
        var distance = Vector2.Distance(Flat(gate), Flat(ppf3.Transform.Position));
        // The lower bound keeps the arrival spot off ppf3 itself, and the upper one keeps it close
        // by.
        Assert.InRange(distance, 2.3f, 3.5f);
        Assert.True(NavMesh.SamplePosition(gate, out var hit, NavMesh.OnMeshDistance) && hit.Distance < 0.01f, $"the gate at {gate} is off the walkable ground");
        // The destination picker must return exactly the gate's position, with no scatter around
        // it.
        Assert.Equal(gate, ppf4.getRandomPostTpDest());
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Drops the height and puts the map's z in Y, so distances ignore differences in level.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
