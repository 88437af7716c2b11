/// <summary>On the teleport-in effect: its animation events reach the avatar controller.</summary>
public class TeleportInFx : KstObject
{
    public void onTeleportInReady() => KstQueries.getAvatarController()?.onTeleportInReady();

    public void onTeleportInOver() => KstQueries.getAvatarController()?.onTeleportInOver();
}
