using Kestrane.Game.Engine;
using qor.logic;

namespace qor.inventory;

/// <summary>Refills the item's inventory with <see cref="startup_items"/> at every round restart (fresh stacks each time).</summary>
public class CapacityInventoryStartup : LogicCapacity
{
    public ItemHeaderData[] startup_items = [];
    protected CapacityInventory? inv;

    public override void setup()
    {
        base.setup();
        inv = _owner.getCapacity<CapacityInventory>();
    }

    public override void restartCapacity()
    {
        base.restartCapacity();
        if (inv is null)
        {
            Debug.LogWarning(Name + " start-up items but no inventory capacity ?", this);
            return;
        }
        inv.removeAllItems();
        inv.addItemsByHeaders(startup_items);
    }
}
