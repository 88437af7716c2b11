using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;

namespace Kestrane.Desktop;

/// <summary>An engine object drawn by a skinned mesh (a quad in its bind pose), seen through its skinned visual: the
/// interface scene tints it through that visual.</summary>
internal sealed class WidgetSkinnedFigure : EngineObject
{
    public override VisibilityMode getVisibilityType() => VisibilityMode.SKINNED;

    public override void setup()
    {
        // The mesh and its material are there before the visual looks for them again (the child may come after the
        // build).
        if (GetComponentInChildren<SkinnedMeshRenderer>() is { } skin)
        {
            skin.SharedMesh ??= Mesh.Quad(1f, 1f, "figure");
            skin.SharedMaterial ??= new Material(Shader.SpriteDefault, "figure");
        }
        base.setup();
    }

    public HelperVisibleSkinned? Skinned => visibility as HelperVisibleSkinned;
}
