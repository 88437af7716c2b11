using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Menu;

/// <summary>The light-lock toggle's colours for one character.</summary>
public class LockToggleSetData
{
    public Color unlockedBorderColor = Color.White;
    public Color unlockedBgColor = Color.Black;
    public Color lockedBorderColor = Color.White;
    public Color lockedBgColor = Color.White;
}
