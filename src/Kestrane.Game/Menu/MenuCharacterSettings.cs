using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Menu;

/// <summary>One main character's menu colours.</summary>
public class MenuCharacterSettings : KstSettings
{
    public eMainPerso character;
    public Color mainColor = Color.Black;
    public Color reverseColor = Color.White;
    /// <summary>The menu's backdrop: the main colour reads on it.</summary>
    public Color backgroundColor = new(0.957f, 0.933f, 0.886f);
    public Color lowOpacityColor = new(0f, 0f, 0f, 0.4f);
    public Color blueColor = new(0.2f, 0.4f, 0.8f);
    public Color contrastBlueColor = new(0.1f, 0.2f, 0.5f);
}
