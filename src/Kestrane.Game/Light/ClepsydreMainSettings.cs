using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Light;

/// <summary>Tuning of the moon gauge and its screen; speeds are those of the curve animations (a speed s lasts 1/s seconds).</summary>
public class ClepsydreMainSettings : KstSettings
{
    /// <summary>Mino points both characters get at a new game and when the next chapter is entered.</summary>
    public int baseStartMinoPointsValue = 5;
    /// <summary>Number of moon states; half of it is the point difference at which the moon is full.</summary>
    public int moonStatesNb = 10;
    public float displayScreenFadeSpeed = 2f;
    public float displayScreenToleranceMargin = 0.1f;
    public Color miniMoonBorderColorThe = Color.Black;
    public Color miniMoonBorderColorAst = Color.White;
    public float fxDelayBeforeAnim = 0.5f;
    public float fxFadeInMoonSpeed = 2f;
    public float fxFadeOutMoonSpeed = 3f;
    public float fxFillSpeed = 2f;
    public float fxBlueWaveSpeed = 2f;
    public float fxDelayBeforeFadeOut;
    public float fxDelayWhenSaturated = 1f;
    public float fxDelayBeforeFill = 0.5f;
    public float fxDelayAfterBluePulse = 0.1f;
    public float fxDelayBeforeFadeOutGlobal = 0.4f;
    public float fxMiniMoonFillSpeed = 1.25f;
    public float fxDelayBeforeMiniMoonFill = 0.25f;
    public float fxMiniMoonActivationFxFadeInSpeed = 2f;
    public float fxMiniMoonActivationFxFadeOutSpeed = 2f;
    public float fxMiniMoonActivationFxGlowSpeed = 1f;
}
