/// <summary>Base of the menu panels.</summary>
public class MenuPanel : KstObject
{
    /// <summary>The panel is shown.</summary>
    public bool IsVisible { get; set; }
}
