using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Renderer lookups up the hierarchy. A component class, used only through its static operations.</summary>
public class HalperRenderer : Behaviour
{
    public static MeshRenderer? fetchMeshRendererInParent(Transform tr) => nearestUp<MeshRenderer>(tr);

    public static SpriteRenderer? fetchSpriteRendererInParent(Transform tr) => nearestUp<SpriteRenderer>(tr);

    private static T? nearestUp<T>(Transform tr) where T : Component
    {
        for (Transform? t = tr; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }
}
