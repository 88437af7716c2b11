/// <summary>A menu panel, shown and hidden faded or at once.</summary>
public class MenuPanel : KstObject
{
    /// <summary>The panel is shown.</summary>
    public bool IsVisible { get; set; }

    public virtual void showPanel(bool fade, Action? onDone = null)
    {
        IsVisible = true;
        onDone?.Invoke();
    }

    public virtual void hidePanel(bool fade, Action? onDone = null)
    {
        IsVisible = false;
        onDone?.Invoke();
    }
}
