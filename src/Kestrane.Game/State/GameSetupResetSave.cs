using Kestrane.Game.Engine;

namespace Kestrane.Game.State;

/// <summary>Developer set-up: clears the saved game when its scene is built, while enabled.</summary>
public class GameSetupResetSave : GameSetup
{
    public override void build()
    {
        base.build();
        if (!Enabled) return;
        KstSaveManager.manager.clearSave();
        Debug.LogWarning(getStamp(false) + " Data cleared!", this);
    }
}
