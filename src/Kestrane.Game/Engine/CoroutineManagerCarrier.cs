using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>The component on which the routine manager runs its routines.</summary>
public class CoroutineManagerCarrier : Behaviour
{
    public override string ToString() => CoroutineManager.get().toString();
}
