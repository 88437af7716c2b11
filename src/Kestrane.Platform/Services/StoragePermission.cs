namespace Kestrane.Platform.Services;

/// <summary>Storage needs no permission on the desktop: the game's folders are the player's own.</summary>
public static class StoragePermission
{
    /// <summary>Always true.</summary>
    public static bool IsGranted => true;
}
