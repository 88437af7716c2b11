using Kestrane.Game.Engine;
using Kestrane.Game.State;

namespace Kestrane.Game.Map;

/// <summary>On the teleport-in effect: its animation events reach the avatar controller.</summary>
public class TeleportInFx : KstObject
{
    public void onTeleportInReady() => KstQueries.getAvatarController()?.onTeleportInReady();

    public void onTeleportInOver() => KstQueries.getAvatarController()?.onTeleportInOver();
}
