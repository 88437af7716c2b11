namespace Kestrane.Game.Menu;

/// <summary>The panel shown at launch instead of the title screen when the previous run was left during the tutorial.</summary>
public class PreloadNoSavePanel : MenuPanel
{
}
