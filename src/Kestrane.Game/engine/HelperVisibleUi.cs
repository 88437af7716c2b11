/// <summary>The visual abstraction of an engine object drawn by a UI graphic.</summary>
public class HelperVisibleUi : HelperVisible
{
    public HelperVisibleUi(EngineObject parent) : base(parent.Transform, parent)
    {
    }
}
