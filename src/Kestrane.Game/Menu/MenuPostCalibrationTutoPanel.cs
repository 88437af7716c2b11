using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Ui;
using static Kestrane.Game.Engine.HalperLocalization;

namespace Kestrane.Game.Menu;

/// <summary>The tutorial notice that follows the light calibration: its text explains the light or the shadow, after
/// the character that the current light state selects.</summary>
public class MenuPostCalibrationTutoPanel : MenuPanel
{
    public RectTransform? textRectTransform;
    public UiLocalizator? localizedLabel;
    public string localizedStringLight = "";
    public string localizedStringShadow = "";

    public override void beforePanelShown()
    {
        base.beforePanelShown();
        var swap = hasSwapControl ? swapControl : KstQueries.getLightSwapController();
        if (swap is null)
        {
            Debug.LogError(getStamp() + " no light swap controller: the notice keeps its text", this);
            return;
        }
        // Before the light is known, or during a swap, no side is selected yet.
        if (!swap.isDay() && !swap.isNight())
        {
            Debug.LogWarning(getStamp() + " the light selects no side yet (" + swap.getLightState() + "): the notice keeps its text", this);
            return;
        }
        onLightStateChanged(swap.getStrictMainPersoFromLightState());
    }

    public void onLightStateChanged(eMainPerso perso)
    {
        var id = perso switch
        {
            eMainPerso.asterion => localizedStringShadow,
            eMainPerso.thesee => localizedStringLight,
            _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
        };
        if (localizedLabel is not null)
        {
            localizedLabel.id = id;
            localizedLabel.event_update_fields((LocalizationLanguage)getLangIndex(LocalizationLanguage.en));
        }
        if (textRectTransform is not null) LayoutRebuilder.MarkLayoutForRebuild(textRectTransform);
    }
}
