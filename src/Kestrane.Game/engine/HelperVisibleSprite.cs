/// <summary>The visual abstraction of an engine object drawn by a sprite renderer.</summary>
public class HelperVisibleSprite : HelperVisible
{
    public HelperVisibleSprite(EngineObject parent) : base(parent.Transform, parent)
    {
    }
}
