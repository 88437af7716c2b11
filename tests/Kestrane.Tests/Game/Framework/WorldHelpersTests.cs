/*
 * Checks the world helpers: the game space, the ground row and landscape that fill it, the
 * footprint and physics tools, and the path finder with its follower. Every test starts with a
 * main camera at the origin whose view is 10 units tall, and with a log recorder for the messages
 * that helpers write in place of throwing. Tests of the ground and landscape first make template
 * objects, then reload the resource manager, add a game space and boot the component through the
 * rig, in that order. Sizes are chosen so that the expected edges, counts and positions can be
 * worked out by hand.
 */
using System.Numerics;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor;
using qor.data;
using qor.world;

namespace Kestrane.Tests.Game.Framework;

public sealed class WorldHelpersTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly ArenaRig _rig = new();
    private readonly Camera _camera;

    public WorldHelpersTests()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        _camera = cam.AddComponent<Camera>();
        // The orthographic size is half the view's height, which gives the 10 units that the tests
        // rely on.
        _camera.OrthographicSize = 5f;
    }

    public void Dispose()
    {
        _rig.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The last argument is pixels per unit: a 4-pixel sprite of world size 2 gets 2 pixels a unit.
    /// The 64 bytes are 4 × 4 pixels of 4 bytes each.
    /// </summary>
    private static Sprite Square(string name, float worldSize)
        => new(name, new Texture2D(name, 4, 4, new byte[64]), new RectangleF(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f), 4f / worldSize);

    /// <summary>
    /// The tag marks the object as a resource, so templates must exist before
    /// ResourceManager.reload is called.
    /// </summary>
    private static void Template(string name, Sprite sprite)
    {
        var go = new GameObject(name) { Tag = ResourceManager.ResourceTag };
        go.AddComponent<SpriteRenderer>().Sprite = sprite;
    }

    [Fact]
    public void AGameSpace_SpansItsSizeAroundTheOrigin_OrTheCameraView_AndItsOffsetSpaceIsShiftedAndTrimmed()
    {
        var space = new GameObject("space").AddComponent<GameSpace>();
        Assert.Same(space, GameSpace.get());
        Assert.Equal(new RectangleF(-1.5f, -1.5f, 3f, 3f), space.screenSpace);
        Assert.Equal((3f, 3f), (space.getWidth(), space.getHeight()));

        // The offset moves x from -1.5..1.5 to -0.5..2.5, and the border lifts the bottom from
        // -1.5 to -1 while the top stays at 1.5. updateSize has to run before the new values show.
        space.bottomBorder = 0.5f;
        space.offset = new Vector2(1f, 0f);
        space.updateSize();
        var o = space.offsetSpace;
        Assert.Equal((-0.5f, 2.5f, -1f, 1.5f), (o.X, o.X + o.Width, o.Y, o.Y + o.Height));

        space.matchScreen = true;
        space.updateSize();
        Assert.Equal(10f, space.getHeight(), 4);
        Assert.Equal(10f * _camera.Aspect, space.getWidth(), 3);
        // The argument is a margin kept inside the edges: half of 10 less 0.5 leaves 4.5 either
        // side. For the border position below, the point lies outside the space instead.
        var p = space.getRandomPosition(0.5f);
        Assert.InRange(p.Y, -4.5f, 4.5f);
        var border = space.getRandomPositionBorder(1f);
        Assert.False(space.screenSpace.Contains(border.X, border.Y));

        // The lines y = x and x + y = 2 meet at (1, 1). The next pair both have slope 1 and no
        // common point, which throws rather than returning infinite numbers.
        Assert.Equal(new Vector2(1f, 1f), GameSpace.LineIntersectionPoint(Vector2.Zero, new Vector2(2f, 2f), new Vector2(0f, 2f), new Vector2(2f, 0f)));
        var parallel = Assert.Throws<InvalidOperationException>(() => GameSpace.LineIntersectionPoint(Vector2.Zero, Vector2.One, Vector2.UnitX, new Vector2(2f, 1f)));
        Assert.Equal("Lines are parallel", parallel.Message);
    }

    [Fact]
    public void GroundTiles_StartOnTheGridLineLeftOfTheView_AndFollowEachOther()
    {
        Template("ground", Square("ground", 2f));
        ResourceManager.reload();
        var space = new GameObject("space").AddComponent<GameSpace>();
        // The width is set before Boot, because set-up decides how many tiles the row gets.
        space.width = 7f;
        var ground = _rig.Add<GroundLooping>("ground row");
        _rig.Boot(ground);
        // floor(7 / 2) + 2 tiles.
        Assert.Equal(5, ground.renders.Length);
        Assert.Equal(2f, ground.getTileWidth());

        space.offset = Vector2.Zero;
        // The left edge becomes -3.4, and the grid line of 2 units at or below it is -4, where the
        // row starts. floor(6.8 / 2) + 2 is still 5 tiles, so the last is centred on 4.
        space.width = 6.8f;
        _rig.Step();
        Assert.Equal(-3.4f, space.screenSpace.X, 5);
        Assert.Equal([-4f, -2f, 0f, 2f, 4f], ground.renders.Select(r => r.Transform.Position.X));
        Assert.All(ground.renders, r => Assert.Same(ground.Transform, r.Transform.Parent));
    }

    /// <summary>
    /// With tiles of 2 units, 19 needs floor(9.5) + 2 = 11 tiles and 40.5 needs floor(20.25) + 2 =
    /// 22, while both rows start with 5.
    /// </summary>
    [Theory]
    [InlineData(7f, 19f)]
    [InlineData(6.8f, 40.5f)]
    public void TheGroundRow_GrowsWithAWideningView_SoItStillReachesPastBothEdges(float before, float after)
    {
        Template("ground", Square("ground", 2f));
        ResourceManager.reload();
        var space = new GameObject("space").AddComponent<GameSpace>();
        space.width = before;
        var ground = _rig.Add<GroundLooping>("ground row");
        _rig.Boot(ground);
        _rig.Step();

        // The camera zooms out: the view is wider than the row made at set-up (the space measures it in its own
        // update, which may come after the row's).
        space.width = after;
        _rig.Step(2);
        var left = space.screenSpace.X;
        var xs = ground.renders.Select(r => r.Transform.Position.X).ToArray();
        Assert.Equal((int)MathF.Floor(after / 2f) + 2, xs.Length);
        Assert.True(xs[0] <= left, $"the row starts at {xs[0]}, right of the view's left edge {left}");
        // Positions are tile centres, so half a tile, 1 unit, is added to get the row's right end.
        // For 40.5 the row runs from centre -22 to centre 20 and ends at 21, past the edge at
        // 20.25.
        Assert.True(xs[^1] + 1f >= left + after, $"the row ends at {xs[^1] + 1f}, left of the view's right edge {left + after}");
        Assert.All(ground.renders, r => Assert.Same(ground.Transform, r.Transform.Parent));

        // Narrowing again keeps the tiles it made.
        space.width = before;
        _rig.Step(2);
        Assert.Equal(xs.Length, ground.renders.Length);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheLandscape_IsAFunctionOfX_SoMovingTheCameraAwayAndBackShowsTheSamePieces()
    {
        var names = new[] { "rock", "tree", "bush" };
        var atlas = new ScriptableSpriteAtlas { list = names.Select(n => Square(n, 1f)).ToArray() };
        // Each sprite is listed in the atlas and also has a template of the same name.
        foreach (var s in atlas.list) Template(s.Name, s);
        ResourceManager.reload();
        var space = new GameObject("space").AddComponent<GameSpace>();
        space.matchScreen = true;
        var land = _rig.Add<LandscapeGenerator>("land");
        land.atlas = atlas;
        _rig.Boot(land);

        // Describes the pieces within 8 units of the camera as position and sprite name. Sorting
        // by x makes the text independent of the order in which the generator holds its renderers.
        string Pieces() => string.Join(" ", land.landscapeObjects
            .Where(r => MathF.Abs(r.Transform.Position.X - _camera.Transform.Position.X) < 8f)
            .OrderBy(r => r.Transform.Position.X)
            .Select(r => r.Transform.Position.X + ":" + r.Sprite!.Name));
        _rig.Step();
        var here = Pieces();
        Assert.NotEmpty(land.landscapeObjects);
        // Pieces stand on whole units of x, so their positions print the same after the camera
        // returns.
        Assert.All(land.landscapeObjects, r => Assert.Equal(r.Transform.Position.X, MathF.Round(r.Transform.Position.X)));

        // The game space follows the camera in its own update, so the pieces follow a frame later.
        _camera.Transform.Position = new Vector3(40f, 0f, -10f);
        _rig.Step(2);
        var there = Pieces();
        _camera.Transform.Position = new Vector3(0f, 0f, -10f);
        _rig.Step(2);
        Assert.Equal(here, Pieces());
        Assert.NotEqual(here, there);
        Assert.NotEmpty(there);
        Assert.Equal(LandscapeGenerator.rand(1234), LandscapeGenerator.rand(1234));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void CollisionTools_MeasureFootprintsOnTheGroundPlane()
    {
        var a = new RectangleF(-0.5f, -0.5f, 1f, 1f);
        // Rectangles that only share an edge, here at x = 0.5, do not touch. Moved to 0.3 they
        // overlap by 0.2.
        Assert.False(CollisionTools.touchXY(a, a with { X = 0.5f }));
        Assert.True(CollisionTools.touchXY(a, a with { X = 0.3f }));
        // The overlap is signed by the order of the arguments: negative when the first lies to the
        // left, positive when swapped. Without an overlap the result is 0.
        Assert.Equal(-0.2f, CollisionTools.rayX(a, a with { X = 0.3f }), 5);
        Assert.Equal(0.2f, CollisionTools.rayX(a with { X = 0.3f }, a), 5);
        Assert.Equal(0f, CollisionTools.rayY(a, a with { Y = 2f }));
        Assert.False(CollisionTools.touchXY(a with { Width = 0f }, a));
        Assert.Contains(_log.Warnings, w => w.Message == "<CollisionTools> object A has a size of 0f");

        var tr = new GameObject("box").Transform;
        tr.Position = new Vector3(2f, 5f, 3f);
        tr.LocalScale = new Vector3(2f, 1f, 4f);
        // The footprint takes x and z and ignores height: centre (2, 3) less half of the scale (2,
        // 4) gives the corner (1, 1).
        Assert.Equal(new RectangleF(1f, 1f, 2f, 4f), CollisionTools.getRect(default, tr));
    }

    [Fact]
    public void ThePathFinder_LinksNodesThatSeeEachOther_AndANodeWithItselfIsNoLink()
    {
        GameObject Node(string name, float x)
        {
            var go = new GameObject(name) { Tag = PathFinder.NodeTag };
            go.Transform.Position = new Vector3(x, 0f, 0f);
            return go;
        }
        Node("a", 0f);
        Node("b", 4f);
        Node("c", 10f);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(7f, 0f, 0f);
        // The unit box at x = 7 covers 6.5 to 7.5, so it blocks c from both a and b, while nothing
        // stands between a and b.
        wall.AddComponent<BoxCollider>();
        var finder = new GameObject("finder").AddComponent<PathFinder>();
        finder.gather_nodes();
        string Links(string name) => string.Join(",", finder.nodes.Single(n => n.tr.Name == name).links.Select(l => l.tr.Name).OrderBy(s => s));
        Assert.Equal(("b", "a", ""), (Links("a"), Links("b"), Links("c")));

        var a = finder.nodes[0];
        Assert.False(finder.checkNodeLink(a, a));
        Assert.Contains(_log.Errors, e => e.Message == "same ?");

        var path = new GameObject("path").AddComponent<qor.world.Path>();
        path.nodes = [Vector3.Zero, new Vector3(3f, 0f, 0f)];
        // The index after the last node wraps to 0, so the path is a loop.
        Assert.Equal((1, 0), (path.getNextIndex(0), path.getNextIndex(1)));
        var follower = _rig.Add<qor.world.FollowPath>("follower");
        follower.path = path;
        follower.target = follower.Transform;
        follower.speed = 2f;
        _rig.Boot(follower);
        // Sixty updates at speed 2 cover 2 units, or 1/60 s an update, which leaves the follower
        // short of the node at x = 3. Rounding adds up over the updates, hence the tolerant
        // comparer.
        for (var i = 0; i < 60; i++) follower.updateEngine();
        Assert.Equal(new Vector3(2f, 0f, 0f), follower.Transform.Position, new Vector3Near());
    }

    [Fact]
    public void PhysicHelpers_CastFindAndFit_AndTheCircleToolLaysOutItsColliders()
    {
        var wall = new GameObject("wall") { Layer = 10 };
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        wall.AddComponent<BoxCollider>();
        // The near face of the unit box at 5 is at 4.5. A ray that hits nothing gives infinity, so
        // callers must expect it.
        Assert.Equal(4.5f, HalperPhysic.getRaycastDistance(Vector3.Zero, Vector3.UnitX), 4);
        Assert.Equal(float.PositiveInfinity, HalperPhysic.getRaycastDistance(Vector3.Zero, -Vector3.UnitX));
        // The last argument is a layer index, not a mask: 10 finds the wall and 9 misses it.
        Assert.Equal(new Vector2(4.5f, 0f), HalperPhysic.getRaycastPoint(Vector3.Zero, Vector3.UnitX, 10f, 10));
        Assert.Equal(new Vector2(float.PositiveInfinity, float.PositiveInfinity), HalperPhysic.getRaycastPoint(Vector3.Zero, Vector3.UnitX, 10f, 9));
        var child = new GameObject("child").Transform;
        child.SetParent(wall.Transform, false);
        // The child has no collider of its own, so the search has to climb to its parent.
        Assert.Same(wall.GetComponent<BoxCollider>(), HalperPhysic.fetchColliderInParent(child));
        Assert.Null(HalperPhysic.fetchCapsuleColliderInParent(child));

        // A unit square grown by 10 % a round inside a 3 × 3 box stops before it pokes out.
        var box = new GameObject("frame").AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 3f, 3f);
        var shape = new GameObject("shape").AddComponent<ShapeRenderer>();
        HalperPhysic.growScaleInBoxCollider(shape.Transform, box, 0.1f);
        // The range is one round of 10 % either side of the box's size of 3.
        Assert.InRange(shape.Transform.LocalScale.X, 2.7f, 3.3f);
        // Scaled by steps of 0.25 until its diagonal is the flat box's.
        var flat = new GameObject("flat").AddComponent<BoxCollider>();
        flat.Size = new Vector3(3f, 3f, 0f);
        // The growth above changed the scale; from 1, eight steps of 0.25 reach 3 exactly.
        shape.Transform.LocalScale = Vector3.One;
        HalperPhysic.scaleRenderToBoxColliderBounds(shape.Transform, flat, 0.25f);
        Assert.Equal(3f, shape.Transform.LocalScale.X, 4);
        // A step of 0 can never bring the diagonal to its target, so the call returns only through
        // the guard that logs this error.
        HalperPhysic.scaleRenderToBoxColliderBounds(shape.Transform, box, 0f);
        Assert.Contains(_log.Errors, e => e.Message == "safe!");

        var ring = new GameObject("ring");
        var first = new GameObject("piece");
        first.Transform.SetParent(ring.Transform, false);
        first.AddComponent<BoxCollider>();
        var tool = ring.AddComponent<HalperMonoCollisionsMakeCircle>();
        // The field is a mask with bits 3 and 6 set, but an object has a single layer; the pieces
        // end up on 6.
        tool.collisionLayer = (1 << 3) | (1 << 6);
        tool.makeCircle();
        var pieces = ring.GetComponentsInChildren<BoxCollider>();
        Assert.Equal(20, pieces.Count);
        Assert.Equal("collider-circle-0", pieces[0].Name);
        // Names carry the angle in degrees: 20 pieces around 360 are 18 apart. The circle lies in
        // the XZ plane with a radius of 7.5.
        Assert.Equal("collider-circle-18", pieces[1].Name);
        Assert.All(pieces, p => Assert.Equal(6, p.GameObject.Layer));
        Assert.Equal(7.5f, new Vector2(pieces[5].Transform.Position.X, pieces[5].Transform.Position.Z).Length(), 3);
    }

    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Near vectors count as equal and equal values must share a hash, so one constant serves
        /// for all of them.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
