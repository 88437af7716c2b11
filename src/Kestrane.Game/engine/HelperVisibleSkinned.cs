/// <summary>The visual abstraction of an engine object drawn by a skinned mesh.</summary>
public class HelperVisibleSkinned : HelperVisible
{
    public HelperVisibleSkinned(EngineObject parent) : base(parent.Transform, parent)
    {
    }
}
