using System.Text;
using Kestrane.Game.Engine;
using qor.logic;

namespace qor.inventory;

/// <summary>
/// A logic item's inventory: stacks in order of addition, found by a substring of their identifier; an added item
/// merges into the first held stack whose identifier contains its own.
/// </summary>
public class CapacityInventory : LogicCapacity
{
    public List<InventoryItem>? items;
    public event Action<InventoryItem>? onItemAdded;

    public override void build()
    {
        base.build();
        items ??= [];
    }

    private List<InventoryItem> list => items ??= [];

    public InventoryItem? getItem(string id)
    {
        var l = list;
        for (var i = 0; i < l.Count; i++)
            if (l[i].isItem(id)) return l[i];
        return null;
    }

    public InventoryItem? getItem(int idx)
    {
        if (idx < 0)
        {
            Debug.LogWarning("asking for item " + idx + " ?", this);
            return null;
        }
        return idx < list.Count ? list[idx] : null;
    }

    public bool hasSome(string uid) => getItem(uid) is { } item && item.getQuantity() > 0;

    /// <summary>A held item whose identifier contains <paramref name="uid"/> is returned as it is (the quantity is not added).</summary>
    public InventoryItem? addItem(string uid, int qty)
    {
        if (string.IsNullOrEmpty(uid))
        {
            Debug.LogWarning("no uid given ?", this);
            return null;
        }
        if (getItem(uid) is { } held) return held;
        var created = new InventoryItem(uid);
        created.setQuantity(qty);
        return addItem(created);
    }

    public InventoryItem? addItem(InventoryItem? newItem)
    {
        if (newItem is null)
        {
            Debug.LogWarning("no item given ?", this);
            return null;
        }
        if (getItem(newItem.getId()) is { } held)
        {
            held.add(newItem.getQuantity());
            return held;
        }
        list.Add(newItem);
        onItemAdded?.Invoke(newItem);
        return newItem;
    }

    public InventoryItem? addItem(ItemHeaderData data)
    {
        var item = new InventoryItem(data.uid);
        item.setQuantity(data.qty);
        return addItem(item);
    }

    public void addItemsByHeaders(ItemHeaderData[] headers)
    {
        for (var i = 0; i < headers.Length; i++) addItem(headers[i]);
    }

    public void addItems(InventoryItem[] newItems, bool makeCopies)
    {
        for (var i = 0; i < newItems.Length; i++)
        {
            if (makeCopies) addItem(newItems[i].copy());
            else addItem(newItems[i]);
        }
    }

    public int countItems() => list.Count;

    public void removeAllItems() => list.Clear();

    /// <summary>Every item with an empty filter; otherwise the items whose identifier does not contain it. Always a new array.</summary>
    public InventoryItem[] getItems(string filterUid)
    {
        if (string.IsNullOrEmpty(filterUid)) return [.. list];
        var kept = new List<InventoryItem>();
        foreach (var item in list)
            if (!item.isItem(filterUid)) kept.Add(item);
        return [.. kept];
    }

    public ItemHeaderData[] getHeaders()
    {
        var headers = new ItemHeaderData[list.Count];
        for (var i = 0; i < headers.Length; i++) headers[i] = list[i].data;
        return headers;
    }

    public override string toString() => base.toString() + "\n" + debug_display(-1);

    public string debug_display(int selectionIdx)
    {
        var sb = new StringBuilder("\n logic : ").Append(Name);
        for (var i = 0; i < list.Count; i++)
            sb.Append("\n  ").Append(i == selectionIdx ? '>' : ' ').Append(list[i].getId()).Append(" x ").Append(list[i].getQuantity());
        return sb.ToString();
    }
}
