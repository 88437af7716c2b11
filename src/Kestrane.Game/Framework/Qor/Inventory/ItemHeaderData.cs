namespace qor.inventory;

/// <summary>An authored stack: an item identifier and a quantity.</summary>
public class ItemHeaderData
{
    public string uid = "";
    public int qty;
}
