using Kestrane.Platform.Scenes;

/// <summary>The map background of a chapter: its children are the map's tiles and elements.</summary>
public class MapBackgroundController : KstObject
{
    /// <summary>The background has completed one scan of its tiles (the authored tiles are all in place).</summary>
    public bool isOneScanDone = true;

    /// <summary>Tile sprites are being loaded.</summary>
    public bool isLoadingSprites;

    /// <summary>Hides the map: every child object is deactivated.</summary>
    public void disableMap()
    {
        foreach (var child in Transform.Children) child.GameObject.SetActive(false);
    }

    /// <summary>Shows the map: every child object is activated.</summary>
    public void enableMap()
    {
        foreach (var child in Transform.Children) child.GameObject.SetActive(true);
    }
}
