/// <summary>Scene marker of the avatar's developer parameters.</summary>
public class GameDebugAvatarParams : GameSetup
{
}
