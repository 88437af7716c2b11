/*
 * Checks game objects described in JSON and loaded as template assets: a template rests outside
 * the scene, and Instantiate makes the running copies. The constructor writes the files and the
 * catalogue, builds the asset system over them and registers the template loader. Requests finish
 * while the runtime is stepped, so the tests step until a handle is done before they read its
 * status or result.
 */
using Kestrane.Platform;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Assets;

public sealed class ObjectTemplateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kst-templates-").FullName;
    private readonly Runtime _rt = TestRuntime.Start();
    private readonly AssetSystem _assets;

    /// <summary>
    /// Named by type in door.json and found through the assembly given to the loader. The awakes
    /// count tells a resting template (0) from an instance that has started (1).
    /// </summary>
    public sealed class TemplateProbe : Behaviour
    {
        /// <summary>
        /// Filled from the "ref" in door.json, which matches the "id" of the child.
        /// </summary>
        public GameObject? leaf;
        public int awakes;

        protected internal override void Awake() => awakes++;
    }

    public ObjectTemplateTests()
    {
        File.WriteAllBytes(Path.Combine(_dir, "tile.png"), PngEncoder.Encode(2, 2, new byte[16]));
        // The root object has no name here, so it takes the last part of its address:
        // anims/anim_door gives anim_door.
        File.WriteAllText(Path.Combine(_dir, "door.json"), """
        { "components": [ { "type": "TemplateProbe", "fields": { "leaf": { "ref": "leaf" } } } ],
          "children": [ { "name": "leaf", "id": "leaf", "position": [1, 2, 0],
                          "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "tile" } } } ] } ] }
        """);
        // One fault for each file: an unknown component type here, and below it a list where a
        // single object is expected.
        File.WriteAllText(Path.Combine(_dir, "bad.json"), """{ "name": "bad", "components": [ { "type": "NoSuchThing" } ] }""");
        File.WriteAllText(Path.Combine(_dir, "list.json"), """[ { "name": "a" } ]""");
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), """
        { "version": 1, "assets": [
          { "address": "tile", "path": "tile.png", "kind": "sprite" },
          { "address": "anims/anim_door", "path": "door.json", "kind": "template", "labels": ["media"] },
          { "address": "anims/bad", "path": "bad.json", "kind": "template" },
          { "address": "anims/list", "path": "list.json", "kind": "template" }
        ] }
        """);
        _assets = new AssetSystem(AssetCatalog.Load(Path.Combine(_dir, "catalog.json"), _dir));
        // Must come before the first request for a template. Without this assembly the loader
        // could not resolve TemplateProbe.
        _assets.RegisterLoader(new ObjectTemplateLoader([typeof(ObjectTemplateTests).Assembly]));
    }

    public void Dispose()
    {
        _rt.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Template_StaysOutOfEveryScene_InstancesRunUnderTheirParent_AndTheTemplateGoesWithItsHandle()
    {
        var handle = _assets.LoadAssetAsync<GameObject>("anims/anim_door");
        _rt.StepUntilBackground(() => handle.IsDone);
        Assert.True(handle.Status == AssetStatus.Succeeded, handle.OperationException?.ToString());
        var template = handle.Result!;
        Assert.Equal("anim_door", template.Name);
        // The template exists but cannot be found by name, and its Awake has not run.
        Assert.Null(GameObject.Find("anim_door"));
        Assert.Equal(0, template.GetComponent<TemplateProbe>()!.awakes);

        var parent = new GameObject("layer");
        var instance = PlatformObject.Instantiate(template, parent.Transform);
        var probe = instance.GetComponent<TemplateProbe>()!;
        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Equal(1, probe.awakes);
        // The reference must lead to the copy's own child; if it still led to the template's leaf,
        // the instance would lose it when the template is destroyed.
        Assert.Same(instance.Transform.GetChild(0).GameObject, probe.leaf);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), probe.leaf!.Transform.LocalPosition);
        Assert.NotNull(probe.leaf.GetComponent<SpriteRenderer>()!.Sprite);

        // A second request gets the same template and a hold of its own. The first release
        // therefore leaves it alive, the second destroys it, and the instance outlives both.
        var again = _assets.LoadAssetAsync<GameObject>("anims/anim_door");
        _rt.StepUntilBackground(() => again.IsDone);
        Assert.Same(template, again.Result);
        _assets.Release(handle);
        Assert.False(template.IsDestroyed);
        _assets.Release(again);
        Assert.True(template.IsDestroyed);
        Assert.False(instance.IsDestroyed);

        // The door entry alone carries this label, so one object comes back. It has to be a new
        // one, as the earlier template is destroyed.
        var third = _assets.LoadAssetsAsync<object>(["media"]);
        _rt.StepUntilBackground(() => third.IsDone);
        Assert.NotSame(template, Assert.IsType<GameObject>(Assert.Single(third.Result!)));
    }

    [Theory]
    [InlineData("anims/bad", "NoSuchThing")]
    [InlineData("anims/list", "a template is one object")]
    public void AFaultyTemplate_FailsItsRequest_NamingTheFileAndTheFault(string address, string fault)
    {
        using var logs = new LogRecorder();
        var handle = _assets.LoadAssetAsync<GameObject>(address);
        _rt.StepUntilBackground(() => handle.IsDone);

        Assert.Equal(AssetStatus.Failed, handle.Status);
        // The message needs both the fault and the address, so that a reader of the log can find
        // the entry to correct.
        Assert.Contains(fault, handle.OperationException!.Message);
        Assert.Contains(address, handle.OperationException.Message);
    }
}
