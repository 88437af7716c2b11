/*
 * Checks the pool that finds free items by polling them instead of having them returned. Get hands
 * out an active item, cloning the template when none is free, and the first Get in a frame
 * reclaims the items that IsActive reports as idle. Tests clear an item's busy flag and step the
 * harness to open a new frame, then look at the inuse, pool and nodePool lists.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class KstPollingPoolTests : IDisposable
{
    private readonly GameHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    public sealed class Busy : Behaviour
    {
        public bool busy = true;
    }

    private sealed class BusyPool(Busy template) : KstPollingPool<Busy>(template)
    {
        public int Tests;

        /// <summary>
        /// Counts the polls, so a test can tell how many items a reclaim pass looked at.
        /// </summary>
        public override bool IsActive(Busy item)
        {
            Tests++;
            return item.busy;
        }
    }

    private static BusyPool Pool()
    {
        var template = new GameObject("voice").AddComponent<Busy>();
        // The template is inactive, so an active clone shows that Get switched it on.
        template.GameObject.SetActive(false);
        return new BusyPool(template);
    }

    [Fact]
    public void EmptyPool_ClonesTheTemplate_AndHandsOutAnActiveClone()
    {
        var pool = Pool();
        var item = pool.Get();
        Assert.NotSame(pool.itemTemplate, item);
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Null(item.Transform.Parent);
        Assert.Equal(new[] { item }, pool.inuse);
    }

    [Fact]
    public void OneReclaimPassPerFrame_OnTheFirstRequest()
    {
        var pool = Pool();
        var a = pool.Get();
        _harness.Step();
        a.busy = false;
        var first = pool.Get();
        Assert.Same(a, first);
        first.busy = false;
        // Although first is idle again, this frame's pass is already spent, so a new clone is made
        // and the poll count stays at 1.
        var second = pool.Get();
        Assert.NotSame(first, second);
        Assert.Equal(1, pool.Tests);
        Assert.Equal(new[] { first, second }, pool.inuse);
    }

    [Fact]
    public void ReclaimedItems_AreInactive_AndComeBackActive_NodesAreReused()
    {
        var pool = Pool();
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        // Freeing the middle item shows that the others keep their order. Its list node goes to
        // nodePool, and the next Get uses it to put b at the end.
        b.busy = false;
        _harness.Step();
        pool.CheckInUse();
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(new[] { a, c }, pool.inuse);
        Assert.Equal(new[] { b }, pool.pool);
        Assert.Single(pool.nodePool);

        b.busy = true;
        Assert.Same(b, pool.Get());
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal(new[] { a, c, b }, pool.inuse);
        Assert.Empty(pool.nodePool);
    }

    [Fact]
    public void APoolThatHoldsEnoughItems_MakesNoNewItemsOrNodes()
    {
        var pool = Pool();
        var items = new Busy[4];
        var nodes = new HashSet<LinkedListNode<Busy>>();
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < items.Length; i++) items[i] = pool.Get();
            // The set compares nodes by reference, so it grows only when a new node appears.
            for (var node = pool.inuse.First; node is not null; node = node.Next) nodes.Add(node);
            foreach (var item in items) item.busy = false;
            _harness.Step();
        }
        // Five objects are the four clones plus the template; three rounds of four requests add
        // nothing further.
        Assert.Equal(5, GameObject.FindObjectsOfType<Busy>(includeInactive: true).Count);
        Assert.Equal(4, nodes.Count);
    }
}
