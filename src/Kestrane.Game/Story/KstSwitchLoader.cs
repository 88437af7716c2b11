using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Story;

/// <summary>The character-switch overlay on the loading screen: the coming character's noise with a readable label.</summary>
public class KstSwitchLoader : KstObject
{
    /// <summary>The overlay, set when it is built.</summary>
    public static KstSwitchLoader? Instance { get; private set; }

    public KstNoiseAnimatorController? noiseAnimatorController;
    public TextLabel? loadingLabel;
    /// <summary>Holds the overlay's visuals, shown and hidden with it.</summary>
    public GameObject? loadingFXContainer;

    public bool isVisible;

    public bool IsVisible => isVisible;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => Instance = null;

    public override void build()
    {
        base.build();
        Instance = this;
    }

    public override void destroy()
    {
        base.destroy();
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the noise of the coming character: the other one when a chapter is open, Asterion otherwise.</summary>
    public void show()
    {
        isVisible = true;
        var coming = ChapterController.isChapterOpened ? KstQueries.getOtherPerso() : eMainPerso.asterion;
        noiseAnimatorController?.setNoiseByLightState(coming == eMainPerso.thesee ? eLightState.JOUR : eLightState.NUIT);
        if (loadingLabel is not null) loadingLabel.Color = coming == eMainPerso.asterion ? Color.White : Color.Black;
        loadingFXContainer?.SetActive(true);
    }

    public void hide()
    {
        loadingFXContainer?.SetActive(false);
        isVisible = false;
    }

    /// <summary>A swap with the loading screen has started.</summary>
    public void onSwitchOngoing() => show();
}
