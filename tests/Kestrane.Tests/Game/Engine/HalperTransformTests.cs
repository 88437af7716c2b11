/*
 * Checks the transform, component, anchor, layer and scene-object helpers against small object
 * trees built inside a running game harness. The tests make their objects with Make, Tree or plain
 * constructors, call the static helpers, and compare what comes back by reference, name or logged
 * warning. Siblings stand in the order of the Make calls, and several expected results depend on
 * that order. Destruction takes effect at the end of a frame, so tests of it call _game.Step
 * before they look for destroyed objects.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class HalperTransformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own harness,
    /// and Dispose ends it before the next begins.
    /// </summary>
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The parent is attached after creation, which puts the new object behind the children already
    /// there; without a parent it stays at the top of the scene.
    /// </summary>
    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new GameObject(name).Transform;
        if (parent is not null) t.SetParent(parent);
        return t;
    }

    // root / a_pad / a_pad_leaf ; root / b_pad
    private static (Transform root, Transform a, Transform leaf, Transform b) Tree()
    {
        // a_pad must be made before b_pad: searches that could match both are expected to return
        // a_pad, and the ordered lists put a_pad's whole branch first.
        var root = Make("root");
        var a = Make("a_pad", root);
        var leaf = Make("a_pad_leaf", a);
        var b = Make("b_pad", root);
        return (root, a, leaf, b);
    }

    [Fact]
    public void FindChild_TestsTheParentFirst_FetchInChildrenNever()
    {
        var (root, a, leaf, b) = Tree();
        Assert.Same(root, HalperTransform.findChild(root, ""));
        // a_pad, a_pad_leaf and b_pad all contain this text, so the result shows which of them the
        // search meets first.
        Assert.Same(a, HalperTransform.findChild(root, "_pad"));
        Assert.Same(leaf, HalperTransform.findChild(root, "_leaf"));
        Assert.Null(HalperTransform.findChild(root, "none"));

        Assert.Same(a, HalperTransform.fetchInChildren(root, "", strict: false, toLowercase: false));
        Assert.Same(leaf, HalperTransform.fetchInChildren(root, "leaf", strict: false, toLowercase: false));
        Assert.Same(b, HalperTransform.fetchInChildren(root, "b_pad", strict: true, toLowercase: false));
        // The start object bears exactly this name, yet the answer is null, because
        // fetchInChildren looks only below the transform it is given.
        Assert.Null(HalperTransform.fetchInChildren(root, "root", strict: true, toLowercase: false));
        // toLowercase lowers the object's name but not the name asked for. B_PAD becomes b_pad and
        // equals the first request, while the second request stays in capitals and matches
        // nothing.
        b.GameObject.Name = "B_PAD";
        Assert.Same(b, HalperTransform.fetchInChildren(root, "b_pad", strict: true, toLowercase: true));
        Assert.Null(HalperTransform.fetchInChildren(root, "B_PAD", strict: true, toLowercase: true));
    }

    /// <summary>
    /// The climb starts at the leaf, whose ancestors are a_pad and then root. "roo" is only part of
    /// "root", so it matches loosely and fails when strict. A failed search gives null and a
    /// warning that quotes the requested name.
    /// </summary>
    [Theory]
    [InlineData("", false, "a_pad", true)]
    [InlineData("roo", false, "root", false)]
    [InlineData("roo", true, null, true)]
    [InlineData("root", true, "root", false)]
    [InlineData("missing", false, null, true)]
    public void LooselyFindParent_WarnsWheneverNoMatchIsReturned(string name, bool strict, string? expected, bool warns)
    {
        var (_, _, leaf, _) = Tree();
        using var log = new LogRecorder();
        Assert.Equal(expected, HalperTransform.looselyFindParent(leaf, name, strict, warning: true)?.Name);
        var warnings = log.Warnings.Select(w => w.Message).ToList();
        if (warns) Assert.Equal(["Can't find Transform's parent with name \"" + name + "\""], warnings);
        else Assert.Empty(warnings);
    }

    /// <summary>
    /// Steps count upwards as negative numbers: 0 is the leaf itself, -1 its parent, -2 the root.
    /// -3 runs past the top and gives null silently, whereas a positive step gives null with a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(0, "a_pad_leaf")]
    [InlineData(-1, "a_pad")]
    [InlineData(-2, "root")]
    [InlineData(-3, null)]
    [InlineData(2, null)]
    public void GetTransformParent_WalksUp(int step, string? expected)
    {
        var (_, _, leaf, _) = Tree();
        using var log = new LogRecorder();
        Assert.Equal(expected, HalperTransform.getTransformParent(leaf, step)?.Name);
        Assert.Equal(step > 0 ? ["reverseHierarchyStep doit toujours être inférieur ou égal à 0 !"] : [], log.Warnings.Select(w => w.Message));
    }

    [Fact]
    public void PathsDepthAndAllTransforms_FollowHierarchyOrder()
    {
        var (root, a, leaf, b) = Tree();
        // Depth counts the ancestors, so the root has 0 and the leaf, below a_pad and root, has 2.
        Assert.Equal(2, HalperTransform.getHierarchyDepth(leaf));
        Assert.Equal(0, HalperTransform.getHierarchyDepth(root));
        Assert.Equal("root/a_pad/a_pad_leaf", HalperTransform.getHierarchyPathToString(leaf));
        // Unlike getHierarchyPathToString, this form ends with a slash.
        Assert.Equal("root/a_pad/", HalperTransform.getFullTransformHierarchyPathToString(a));
        Assert.Equal("", HalperTransform.getFullTransformHierarchyPathToString(null));
        // Each object comes before its children, and a branch is finished before the next sibling
        // starts: the leaf therefore precedes b_pad.
        Assert.Equal([root, a, leaf, b], HalperTransform.getAllTransform(root));
        Assert.Equal([a, leaf, b], HalperTransform.getAllTransform([a.GameObject, b.GameObject]));
        Assert.True(HalperTransform.isInChildren(root, leaf));
        // A transform counts as being among its own children here, so callers that need a true
        // descendant must rule out equality themselves.
        Assert.True(HalperTransform.isInChildren(root, root));
        Assert.False(HalperTransform.isInChildren(a, b));
    }

    [Fact]
    public void FindSameChildren_ListsOncePerEqualFilterChild()
    {
        var origin = Make("origin");
        var x = Make("x", origin);
        Make("y", origin);
        var filter = Make("filter");
        Make("x", filter);
        Make("x", filter);
        Make("z", filter);
        // The filter's children drive the result. Each of its two x entries finds the one x under
        // origin, giving that x twice; z has no partner in origin, and y is not asked for.
        Assert.Equal([x, x], HalperTransform.findSameChildren(origin, filter));
    }

    [Fact]
    public void CleanTransform_DestroysEachChildOnce_AtTheEndOfTheFrame()
    {
        var root = Make("root");
        var children = new[] { Make("c1", root), Make("c2", root), Make("c3", root) };
        // The root's own renderer is cleaned away with the children, although the root object
        // itself survives.
        var sprite = root.GameObject.AddComponent<SpriteRenderer>();
        HalperTransform.cleanTransform(root);
        // Null must be accepted without an exception.
        HalperTransform.cleanTransform(null);
        Assert.All(children, c => Assert.False(c.GameObject.IsDestroyed));
        // The children are still alive after the call; this frame carries out the destruction.
        _game.Step();
        Assert.All(children, c => Assert.True(c.GameObject.IsDestroyed));
        Assert.True(sprite.IsDestroyed);
        Assert.False(root.GameObject.IsDestroyed);
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void Components_OnItselfThenBelow_InHierarchyOrder()
    {
        var (root, a, leaf, b) = Tree();
        var onRoot = root.GameObject.AddComponent<SpriteRenderer>();
        var onLeaf = leaf.GameObject.AddComponent<SpriteRenderer>();
        var onB = b.GameObject.AddComponent<SpriteRenderer>();
        Assert.Equal([onRoot, onLeaf, onB], HalperComponentsGenerics.getComponents<SpriteRenderer>(root, includeItself: true));
        // The root's renderer is left out here, while includeItself above puts it first.
        Assert.Equal([onLeaf, onB], HalperComponentsGenerics.getComponentsInChildren<SpriteRenderer>(root));
        // a_pad has no renderer of its own, so the search goes down and takes the leaf's.
        Assert.Same(onLeaf, HalperComponentsGenerics.getComponent<SpriteRenderer>(a.GameObject));
        Assert.Same(onLeaf, HalperComponentsGenerics.getComponent<SpriteRenderer>("a_pad"));
        Assert.Null(HalperComponentsGenerics.getComponent<SpriteRenderer>("nobody"));
        Assert.Same(onLeaf, HalperComponentsGenerics.getComponentContext<SpriteRenderer>(root, "_leaf"));
        // The context search settles on an object by name and reads only that object. The result
        // is null even though the leaf below a_pad and b_pad both carry a renderer.
        Assert.Null(HalperComponentsGenerics.getComponentContext<SpriteRenderer>(root, "_pad"));
        Assert.Same(root, HalperTransform.getTransform<SpriteRenderer>(onRoot));
        Assert.Same(root, HalperTransform.getTransform<SpriteRenderer>());
        // The upward search begins at the object itself: the leaf returns its own renderer, and
        // a_pad, having none, falls back to the root's.
        Assert.Same(onRoot, HalperRenderer.fetchSpriteRendererInParent(root));
        Assert.Same(onLeaf, HalperRenderer.fetchSpriteRendererInParent(leaf));
        Assert.Same(onRoot, HalperRenderer.fetchSpriteRendererInParent(a));
    }

    [Fact]
    public void GetObjectOfType_ListsAComponentOncePerAncestorToo()
    {
        var root = Make("root");
        var deep = Make("deep", Make("mid", root)).GameObject.AddComponent<SpriteRenderer>();
        // The one renderer is reached from root, from mid and from deep itself, hence three
        // entries. Callers that count or change the results must expect repeats.
        Assert.Equal([deep, deep, deep], HalperComponentsGenerics.getObjectOfType<SpriteRenderer>());
    }

    [Fact]
    public void GetManager_FindsAddsOrCreates()
    {
        var bare = new GameObject("bare");
        // The object exists without the component, so getManager adds it there; the second call
        // finds it and adds nothing.
        var added = HalperComponentsGenerics.getManager<SpriteRenderer>("bare");
        Assert.Same(bare, added.GameObject);
        Assert.Same(added, HalperComponentsGenerics.getManager<SpriteRenderer>("bare"));
        // No object has this name, so one is created, and dontDestroy puts it in the scene that
        // outlives scene changes.
        var created = HalperComponentsGenerics.getManager<SpriteRenderer>("fresh", dontDestroy: true);
        Assert.Equal("fresh", created.Name);
        Assert.Equal("DontDestroyOnLoad", created.GameObject.Scene.Name);
        // An existing component of the type is taken even though no object is called "other". Only
        // when the type is absent, as with ObjectShake below, is an object made, with the name in
        // brackets.
        Assert.Same(added, HalperFramework.findManager<SpriteRenderer>("other"));
        Assert.Equal("(none)", HalperFramework.findManager<ObjectShake>("none").Name);
    }

    [Theory]
    [InlineData("#cams", "#cam")]
    [InlineData("cams", "#cams")]
    public void FindAnchor_DropsTheHashAndTheLastCharacter(string asked, string found)
    {
        var anchor = Make(found);
        // A decoy whose name ends with the wanted one, so that matching on part of a name could
        // pick the wrong object.
        Make("#x" + found);
        Assert.Same(anchor, HalperFramework.findAnchor(asked));
    }

    [Fact]
    public void Anchors_WarnWhenMissing_AndToggleTheirChildren()
    {
        var anchor = Make("#ui");
        var child = Make("panel", anchor);
        var sprite = Make("art", child).GameObject.AddComponent<SpriteRenderer>();
        // The switch acts on the anchor's children, so panel is the object to check.
        HalperFramework.toggleAnchor("ui", false);
        Assert.False(child.GameObject.ActiveSelf);
        HalperFramework.toggleAnchor("ui", true);
        Assert.True(child.GameObject.ActiveSelf);
        Assert.Same(sprite, HalperFramework.getComponentOfAnchor<SpriteRenderer>("ui"));
        // Opened after the successful calls, so the list below holds just the two failed lookups.
        // Toggling a missing anchor warns and does not throw.
        using var log = new LogRecorder();
        Assert.Null(HalperFramework.findAnchor("#menu"));
        HalperFramework.toggleAnchor("none", true);
        Assert.Equal(["can't find men in context", "can't find none in context"], log.Warnings.Select(w => w.Message));
    }

    [Fact]
    public void Layers_MaskTestsAndNames()
    {
        var on5 = new GameObject("on5") { Layer = 5 };
        var on31 = new GameObject("on31") { Layer = 31 };
        // Layer 5 is bit 1 << 5 = 32. A mask of -1 has all its bits set and so includes it, while
        // 1 << 4 = 16 does not.
        LayerMask all = -1;
        Assert.True(HalperLayers.isInLayerMask(on5, all));
        Assert.False(HalperLayers.isInLayerMask(on31, all));
        Assert.False(HalperLayers.isInLayerMask(on5, new LayerMask(1 << 4)));
        Assert.True(HalperLayers.isInLayerMask(on5, 5));
        Assert.True(HalperLayers.hasLayerMask(on5, "UI"));
        HalperLayers.removeLayerMask(on5);
        Assert.Equal(0, on5.Layer);
        HalperLayers.assignLayerMask(on5, "Water");
        Assert.Equal(4, on5.Layer);
        using var log = new LogRecorder();
        // An unknown layer name leaves the object on its present layer, 4, and logs one warning.
        HalperLayers.assignLayerMask(on5, "Nope");
        Assert.Equal(4, on5.Layer);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void SceneObjects_FoundOrMade_AndSoloScriptsTakeTheirObject()
    {
        // The first call creates the object and the second must find that same one.
        var made = HalperSceneObject.getSceneObject("[web]");
        Assert.Same(made, HalperSceneObject.getSceneObject("[web]"));
        // One leading character is enough, so isSceneOpened matches on part of the scene name.
        Assert.True(HalperScene.isSceneOpened(Kestrane.Platform.Scenes.SceneManager.ActiveScene.Name[..1]));
        Assert.False(HalperScene.isSceneOpened("no such scene"));

        var solo = new GameObject("solo");
        // A renderer beside the script does not save the object: it is still destroyed with its
        // only script. On pair, the second script WebBridge keeps the object alive, and only the
        // first component goes.
        solo.AddComponent<SpriteRenderer>();
        var only = solo.AddComponent<ObjectShake>();
        var pair = new GameObject("pair");
        var first = pair.AddComponent<ObjectShake>();
        pair.AddComponent<WebBridge>();
        HalperSceneObject.destroyOnSoloComponent(only);
        HalperSceneObject.destroyOnSoloComponent(first);
        _game.Step();
        Assert.True(solo.IsDestroyed);
        Assert.False(pair.IsDestroyed);
        Assert.True(first.IsDestroyed);
    }
}
