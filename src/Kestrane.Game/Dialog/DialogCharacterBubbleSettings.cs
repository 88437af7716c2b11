using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Dialog;

/// <summary>The bubble style of one speaker.</summary>
public class DialogCharacterBubbleSettings : KstSettings
{
    public ePerso perso;
    public Color fontColor;
    public Color backgroundColor;

    /// <summary>Font of the rich-text label; an asset reference, or none for the default font.</summary>
    public Font? font;

    public float lineSpacing;
    public float characterSpacing;
    public float ruLineSpacing;
    public float ruCharacterSpacing;
}
