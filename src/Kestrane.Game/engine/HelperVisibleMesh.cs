/// <summary>The visual abstraction of an engine object drawn by a mesh renderer.</summary>
public class HelperVisibleMesh : HelperVisible
{
    public HelperVisibleMesh(EngineObject parent) : base(parent.Transform, parent)
    {
    }
}
