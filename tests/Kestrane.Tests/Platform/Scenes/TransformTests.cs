/*
 * Checks how transforms combine local values with a parent's placement and how the hierarchy is
 * kept: parenting, sibling order, path lookup and scene roots. xUnit builds a new instance of the
 * class for each test, so each one gets a runtime started in the field initialiser and disposed
 * afterwards. The placement tests share one fixed parent from Parent() and compare vectors through
 * Near.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Scenes;

public sealed class TransformTests : IDisposable
{
    private readonly Runtime _rt = TestRuntime.Start();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Compares by distance with a 1e-4 margin, because rotating by 90 degrees in floating point
    /// leaves small remainders that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Maps a local point by scaling by 2, turning 90 degrees about Z, then adding (10, 0, 0). The
    /// expected numbers in the tests below depend on these values.
    /// </summary>
    private static Transform Parent()
    {
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        p.LocalEulerAngles = new Vector3(0, 0, 90);
        return p;
    }

    [Fact]
    public void WorldPlacement_ComposesParentScaleRotationAndPosition()
    {
        var child = new GameObject("c").Transform;
        child.SetParent(Parent(), worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Local (1, 0, 0) scales to (2, 0, 0), turns to (0, 2, 0) and moves to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(0, 0, 90), child.EulerAngles);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(1, 0, 0), child.Parent!.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void SetParent_KeepsWorldPlacement_OrLocalValues()
    {
        var kept = new GameObject("kept").Transform;
        kept.Position = new Vector3(3, 4, 0);
        kept.SetParent(Parent(), worldPositionStays: true);
        Near(new Vector3(3, 4, 0), kept.Position);
        Near(Vector3.One, kept.LossyScale);

        var local = new GameObject("local").Transform;
        local.LocalPosition = new Vector3(3, 4, 0);
        local.SetParent(Parent(), worldPositionStays: false);
        Near(new Vector3(3, 4, 0), local.LocalPosition);
        // Local (3, 4, 0) scales to (6, 8, 0), turns to (-8, 6, 0) and moves to (2, 6, 0).
        Near(new Vector3(2, 6, 0), local.Position);
    }

    [Fact]
    public void Children_KeepOrder_AndSiblingIndexMovesThem()
    {
        var p = new GameObject("p").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).Transform.SetParent(p);

        p.Find("c")!.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], p.Children.Select(c => c.Name));
        p.Find("c")!.SetAsLastSibling();
        Assert.Equal(2, p.Find("c")!.GetSiblingIndex());
    }

    [Fact]
    public void Find_FollowsAPathOfNames()
    {
        var root = new GameObject("root").Transform;
        var ui = new GameObject("ui").Transform;
        ui.SetParent(root);
        var button = new GameObject("button").Transform;
        button.SetParent(ui);

        // The slash separates levels, so the lookup descends from root through ui to button.
        Assert.Same(button, root.Find("ui/button"));
        Assert.Null(root.Find("ui/missing"));
        Assert.Same(root, button.Root);
        Assert.True(button.IsChildOf(root));
    }

    [Fact]
    public void Unparenting_MakesARootOfTheScene()
    {
        var p = new GameObject("p").Transform;
        var c = new GameObject("c").Transform;
        c.SetParent(p);
        Assert.DoesNotContain(c.GameObject, c.GameObject.Scene.RootObjects);
        c.SetParent(null);
        Assert.Contains(c.GameObject, c.GameObject.Scene.RootObjects);
    }
}
