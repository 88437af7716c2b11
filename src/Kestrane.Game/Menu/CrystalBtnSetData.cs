using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Menu;

/// <summary>Colours of the crystal button's background without a charge and with one.</summary>
public class CrystalBtnSetData : KstSettings
{
    public Color emptyBgColor = new(0.35f, 0.35f, 0.4f);
    public Color chargedBgColor = new(0.55f, 0.85f, 1f);
}
