using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;

namespace Kestrane.Game.Engine;

/// <summary>Holds an animator controller reference. The owner gives the loaded controller to <see cref="animator"/> itself;
/// before the release the animator is disabled and loses its controller.</summary>
[Serializable]
public class RuntimeAnimatorControllerAsync : AssetAsync<AnimatorController, AssetReference>
{
    public Animator? animator;

    public override void beforeUnloadAsset()
    {
        base.beforeUnloadAsset();
        if (animator is null) return;
        animator.Enabled = false;
        animator.Controller = null;
    }
}
