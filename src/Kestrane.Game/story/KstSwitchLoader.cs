using Kestrane.Platform;
using Kestrane.Platform.Scenes;

/// <summary>The character-switch overlay shown over the loading screen.</summary>
public class KstSwitchLoader : EngineObject
{
    /// <summary>The overlay, set when it is created.</summary>
    public static KstSwitchLoader? Instance;

    /// <summary>Container of the overlay's effects, shown and hidden with it.</summary>
    public GameObject? effectsContainer;

    public bool isVisible;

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

    public void show()
    {
        isVisible = true;
        effectsContainer?.SetActive(true);
    }

    public void hide()
    {
        effectsContainer?.SetActive(false);
        isVisible = false;
    }

    public void onSwitchOngoing() => show();
}
