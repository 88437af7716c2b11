using System.Numerics;

namespace qor.inventory;

/// <summary>One stack of an inventory: its header and a range whose y is the maximum (−1: none).</summary>
public class InventoryItem
{
    public ItemHeaderData data;
    public Vector2 range = new(0f, -1f);

    public InventoryItem(string uid) => data = new ItemHeaderData { uid = uid, qty = 0 };

    public void setQuantity(int newQty) => data.qty = newQty;

    public InventoryItem setupRange(float min, float max)
    {
        range = new Vector2(min, max);
        return this;
    }

    public int getQuantity() => data.qty;

    public string getId() => data.uid;

    /// <summary>Adds <paramref name="step"/>; with a maximum the quantity is then limited to it and the answer is true.</summary>
    public bool add(int step)
    {
        data.qty += step;
        if (range.Y <= -1f) return false;
        data.qty = Math.Min(data.qty, (int)range.Y);
        return true;
    }

    /// <summary>Takes <paramref name="step"/> away; refused (false, nothing changes) when the stack holds less.</summary>
    public bool remove(int step)
    {
        if (data.qty < step) return false;
        data.qty -= step;
        return true;
    }

    /// <summary>The identifier contains <paramref name="nm"/> (case-sensitive).</summary>
    public bool isItem(string nm) => data.uid.Contains(nm, StringComparison.Ordinal);

    /// <summary>Takes <paramref name="splitQty"/> away as a new header; none when the stack holds less.</summary>
    public ItemHeaderData? split(int splitQty)
    {
        if (data.qty < splitQty) return null;
        data.qty -= splitQty;
        return new ItemHeaderData { uid = data.uid, qty = splitQty };
    }

    public ItemHeaderData copy() => new() { uid = data.uid, qty = data.qty };
}
