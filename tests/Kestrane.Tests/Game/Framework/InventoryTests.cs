/*
 * Checks how item stacks count, split and merge, how the inventory capacity finds and lists them,
 * and how a start-up capacity refills it on a round restart. Item tests work on bare InventoryItem
 * objects. Lookup tests add a capacity to a GameObject inside a GameHarness, while restart tests
 * need an ArenaRig that boots the owner item and steps the arena. Warnings are part of the
 * contract here, so a LogRecorder is opened before the objects that may log.
 */
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.arena;
using qor.inventory;

namespace Kestrane.Tests.Game.Framework;

public sealed class InventoryTests
{
    private static InventoryItem Item(string uid, int qty)
    {
        var item = new InventoryItem(uid);
        item.setQuantity(qty);
        return item;
    }

    /// <summary>
    /// A maximum of -1 sets no limit, so 8 + 5 gives 13 and the answer is false. With a maximum of
    /// 10 the same sum is cut to 10 and the answer is true. A step of 0 still brings 12 down to 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 8, 5, 10, true)]
    [InlineData(-1f, 8, 5, 13, false)]
    [InlineData(10f, 12, 0, 10, true)]
    public void Add_LimitsToTheMaximumWhenThereIsOne(float max, int qty, int step, int expected, bool answer)
    {
        var item = Item("gem", qty).setupRange(0f, max);
        Assert.Equal(answer, item.add(step));
        Assert.Equal(expected, item.getQuantity());
    }

    [Fact]
    public void AShortRemoveOrSplit_IsRefused_AndAnExactSplitEmptiesTheStack()
    {
        var item = Item("gem", 2);
        // A refused remove or split takes nothing, not even the 2 that are there.
        Assert.False(item.remove(3));
        Assert.Null(item.split(3));
        Assert.Equal(2, item.getQuantity());
        var header = item.split(2)!;
        Assert.Equal(("gem", 2), (header.uid, header.qty));
        Assert.Equal(0, item.getQuantity());
        Assert.True(Item("gem", 5).remove(5));
    }

    [Fact]
    public void Lookup_IsACaseSensitiveSubstring_AndMergesInto_TheFirstHeldStack()
    {
        using var logs = new LogRecorder();
        using var game = new GameHarness();
        var inv = new GameObject("bag").AddComponent<CapacityInventory>();
        var added = new List<InventoryItem>();
        inv.onItemAdded += added.Add;
        var gold = inv.addItem(Item("sword_gold", 1))!;
        Assert.Same(gold, inv.getItem("sword"));
        Assert.Null(inv.getItem("Sword"));

        // "sword" is contained in "sword_gold", so the 2 merge into the held stack, 1 + 2 = 3, and
        // the held object is returned instead of the new one.
        Assert.Same(gold, inv.addItem(Item("sword", 2)));
        Assert.Equal(3, gold.getQuantity());
        // The uid shortcut gives the held stack back unchanged.
        Assert.Same(gold, inv.addItem("sword", 5));
        Assert.Equal(3, gold.getQuantity());
        var shield = inv.addItem("shield", 4)!;
        Assert.Equal(4, shield.getQuantity());
        // The event came once per new stack; the merge above did not raise it.
        Assert.Equal([gold, shield], added);
        Assert.Equal(2, inv.countItems());
        Assert.True(inv.hasSome("shield"));
        // An emptied stack keeps its place in the list: hasSome turns false, but the count below
        // is still 2.
        shield.remove(4);
        Assert.False(inv.hasSome("shield"));

        Assert.Equal([gold, shield], inv.getItems(""));
        // getItems leaves out the stack that matches the given name, the reverse of what getItem
        // does with it.
        Assert.Equal([shield], inv.getItems("sword"));
        Assert.Same(gold.data, inv.getHeaders()[0]);

        Assert.Null(inv.getItem(-1));
        // With two stacks held the valid indexes are 0 and 1.
        Assert.Null(inv.getItem(2));
        Assert.Null(inv.addItem("", 1));
        Assert.Null(inv.addItem((InventoryItem?)null));
        Assert.Equal(2, inv.countItems());
        Assert.Contains(logs.Warnings, w => w.Message == "asking for item -1 ?");
        Assert.Contains(logs.Warnings, w => w.Message == "no uid given ?");
        Assert.Contains(logs.Warnings, w => w.Message == "no item given ?");
        Assert.EndsWith("\n logic : bag\n   sword_gold x 3\n   shield x 0", inv.toString());
        Assert.Equal("\n logic : bag\n  >sword_gold x 3\n   shield x 0", inv.debug_display(0));
    }

    [Fact]
    public void TheStartUpStacks_AreBackAfterARoundRestart_MergedByTheSubstringRule()
    {
        using var rig = new ArenaRig();
        var go = new GameObject("hero");
        // The object stays inactive until the start-up list is filled, so activation and boot find
        // it complete.
        go.SetActive(false);
        var inv = go.AddComponent<CapacityInventory>();
        var startup = go.AddComponent<CapacityInventoryStartup>();
        startup.startup_items = [new() { uid = "potion_big", qty = 1 }, new() { uid = "potion", qty = 2 }, new() { uid = "key", qty = 1 }];
        go.SetActive(true);
        rig.Boot(inv.getOwner());
        rig.Step();

        // Two changes made in play, one stack emptied and one added, which the restart must undo.
        inv.getItem("key")!.remove(1);
        inv.addItem("coin", 7);
        rig.Arena.endNow = true;
        rig.Step(2);
        Assert.Equal(ArenaManager.ArenaState.LIVE, rig.Arena.getState());

        // "potion" is contained in "potion_big", so 1 + 2 = 3 in one stack; the key is back and
        // the coin is gone.
        Assert.Equal([("potion_big", 3), ("key", 1)], inv.getItems("").Select(i => (i.getId(), i.getQuantity())));
        // Play never changes the authored headers.
        Assert.Equal(1, startup.startup_items[0].qty);
    }

    [Fact]
    public void AStartUpCapacityWithoutInventory_WarnsAtTheRestart_AndTheRoundGoesOn()
    {
        using var logs = new LogRecorder();
        using var rig = new ArenaRig();
        var startup = new GameObject("lonely").AddComponent<CapacityInventoryStartup>();
        startup.startup_items = [new() { uid = "key", qty = 1 }];
        rig.Boot(startup.getOwner());
        rig.Arena.round_restart();
        Assert.Contains(logs.Warnings, w => w.Message == "lonely start-up items but no inventory capacity ?");
        // The missing inventory costs only a warning: the restart still reaches LIVE and logs no
        // error.
        Assert.Equal(ArenaManager.ArenaState.LIVE, rig.Arena.getState());
        Assert.Empty(logs.Errors);
    }
}
