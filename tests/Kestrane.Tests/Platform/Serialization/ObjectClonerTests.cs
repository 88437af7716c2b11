/*
 * Checks what PlatformObject.Instantiate copies, what it shares and when the copy wakes up. The
 * tests start a runtime, build the same small tree with BuildTree, clone it whole or from one
 * component, and compare the clone with the source. The runtime has to be started before BuildTree
 * creates objects, and it is disposed when the test ends. Expected numbers come from BuildTree, so
 * a change there affects several tests.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Platform.Serialization.Fixtures;
using Xunit;

namespace Kestrane.Tests.Platform.Serialization;

public class ObjectClonerTests
{
    [Fact]
    public void Instantiate_CopiesTreeAndFieldsDeeply()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var (root, mover, _, _) = BuildTree();

        var clone = PlatformObject.Instantiate(root);

        // The suffix goes on the object that was cloned; the children below keep their plain names
        // and their order.
        Assert.Equal("Root(Clone)", clone.Name);
        Assert.Equal(("Enemy", 4), (clone.Tag, clone.Layer));
        Assert.Equal(["Body", "Hidden"], clone.Transform.Children.Select(c => c.Name));
        Assert.False(clone.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), clone.Transform.GetChild(0).LocalPosition);
        Assert.Equal(new Vector3(3, 0, 0), clone.Transform.GetChild(0).LocalScale);

        var copy = clone.GetComponent<Mover>()!;
        Assert.NotSame(mover, copy);
        // BuildTree does not assign Secret, so the expected 7 is tied to the fixture Mover and
        // must change with it.
        Assert.Equal((Mood.Bright, 7), (copy.Mood, copy.Secret));
        Assert.Equal([1, 2], copy.Steps);
        Assert.NotSame(mover.Steps, copy.Steps);
        Assert.NotSame(mover.Weights, copy.Weights);
        Assert.NotSame(mover.Tuning, copy.Tuning);
        Assert.NotSame(mover.Tuning!.Tags, copy.Tuning!.Tags);
        Assert.Equal((5f, "boss", "x"), (copy.Tuning.Speed, copy.Tuning.Label, copy.Tuning.Tags.Single()));

        // Changing the source after cloning shows that the list and the Tuning object are really
        // separate, not just equal at the moment of the copy.
        mover.Steps.Add(3);
        mover.Tuning.Speed = 1f;
        Assert.Equal([1, 2], copy.Steps);
        Assert.Equal(5f, copy.Tuning.Speed);

        var shape = clone.Transform.GetChild(0).GameObject.GetComponent<ShapeRenderer>()!;
        Assert.Equal((ShapeKind.Ellipse, new Color(1, 0, 0), false), (shape.Shape, shape.Color, shape.Enabled));
        Assert.Same(SceneManager.ActiveScene, clone.Scene);
    }

    [Fact]
    public void Instantiate_RemapsReferencesInsideTree_KeepsReferencesOutside()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var (root, mover, body, _) = BuildTree();
        var outside = new GameObject("Outside");
        var outsideMover = outside.AddComponent<Mover>();
        // Partner is left unset by BuildTree. Here it points at an object that is not under root,
        // so the cloner has no counterpart for it and must keep the reference as it is.
        mover.Partner = outsideMover;

        var clone = PlatformObject.Instantiate(root);

        var copy = clone.GetComponent<Mover>()!;
        var cloneBody = clone.Transform.GetChild(0);
        // Other, OtherTransform and Shape all lead to Body, which is cloned too, so they must
        // follow to the new Body through its object, its transform and its component.
        Assert.Same(cloneBody.GameObject, copy.Other);
        Assert.Same(cloneBody, copy.OtherTransform);
        Assert.Same(cloneBody.GameObject.GetComponent<ShapeRenderer>(), copy.Shape);
        Assert.NotSame(body, copy.Other);
        Assert.Same(outsideMover, copy.Partner);
    }

    [Fact]
    public void Instantiate_AwakeRunsOnceAfterFieldsAreCopied()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var (root, _, _, _) = BuildTree();

        var copy = PlatformObject.Instantiate(root).GetComponent<Mover>()!;

        // Counts of one also show that the totals of the source Mover are not added to those of
        // the copy.
        Assert.Equal((1, 1), (copy.AwakeCount, copy.EnableCount));
        // OtherAtAwake equals the remapped Other, so references inside the tree must be redirected
        // before Awake runs, not after it.
        Assert.Same(copy.Other, copy.OtherAtAwake);
        Assert.NotNull(copy.OtherAtAwake);
        Assert.Equal(5f, copy.SpeedAtAwake);
    }

    [Fact]
    public void Instantiate_Component_ReturnsMatchingComponentOfClone()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var (root, _, body, _) = BuildTree();
        root.Transform.LocalPosition = new Vector3(2, 0, 0);
        var shape = body.GetComponent<ShapeRenderer>()!;

        // Passing a component clones the object that owns it, here Body without its parent Root,
        // and returns the matching component.
        var copy = PlatformObject.Instantiate(shape);

        Assert.NotSame(shape, copy);
        Assert.Equal("Body(Clone)", copy.GameObject.Name);
        Assert.Null(copy.Transform.Parent);
        // The clone has no parent but keeps the world position: Root at (2, 0, 0) plus Body at (0,
        // 1, 0) gives (2, 1, 0).
        Assert.Equal(new Vector3(2, 1, 0), copy.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Instantiate_UnderParent_KeepsLocalValuesOrWorldPlacement(bool worldPositionStays)
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var (root, _, _, _) = BuildTree();
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(0, 10, 0);
        var inactiveParent = new GameObject("Off");
        inactiveParent.SetActive(false);

        var clone = PlatformObject.Instantiate(root, parent.Transform, worldPositionStays);
        var hidden = PlatformObject.Instantiate(root, inactiveParent.Transform);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        // Keeping local values adds the parent's offset: (5, 0, 0) plus (0, 10, 0) is (5, 10, 0).
        // Keeping world placement leaves the clone at (5, 0, 0).
        var expected = worldPositionStays ? new Vector3(5, 0, 0) : new Vector3(5, 10, 0);
        Assert.Equal(expected, clone.Transform.Position, new VectorTolerance());
        Assert.True(clone.ActiveInHierarchy);
        // Under an inactive parent the clone is not active in the hierarchy, so its Awake must not
        // have run yet.
        Assert.Equal(0, hidden.GetComponent<Mover>()!.AwakeCount);
        Assert.False(hidden.ActiveInHierarchy);
    }

    /// <summary>
    /// Returns Root with the children Body and Hidden, in that order, which the tests rely on when
    /// they call GetChild(0) and GetChild(1).
    /// </summary>
    private static (GameObject Root, Mover Mover, GameObject Body, GameObject Hidden) BuildTree()
    {
        var root = new GameObject("Root") { Tag = "Enemy", Layer = 4 };
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.Transform.LocalScale = new Vector3(3, 0, 0);
        var shape = body.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Ellipse;
        shape.Color = new Color(1, 0, 0);
        shape.Enabled = false;
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(root.Transform, worldPositionStays: false);
        hidden.SetActive(false);

        // Added after Body and its shape, because the fields below refer to them.
        var mover = root.AddComponent<Mover>();
        mover.Mood = Mood.Bright;
        mover.Steps = [1, 2];
        mover.Weights = [0.5f];
        mover.Tuning = new Tuning { Speed = 5f, Label = "boss", Tags = ["x"] };
        mover.Other = body;
        mover.OtherTransform = body.Transform;
        mover.Shape = shape;
        return (root, mover, body, hidden);
    }
}
