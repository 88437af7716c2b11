using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Stands in for the title screen's Continue while the desktop has no title menu: once the title screen is up, it hides
/// the first scene's title and enters the saved chapter and character (chapter 0 with Thesee for a new game) from the
/// saved game, as Continue does, once no chapter is being loaded behind the title.
/// </summary>
internal sealed class DesktopTitleContinue : Behaviour
{
    /// <summary>The first scene's title canvas, hidden when the game continues.</summary>
    public GameObject? Title;

    private bool _done;

    protected override void Update()
    {
        if (_done || KstQueries.getMenuController()?.startingHomePanel is not { IsVisible: true } homePanel) return;
        // The saved chapter may still be loading behind the title.
        if (KstQueries.getSceneController() is { IsSwapping: true }) return;
        _done = true;
        var state = KstSaveManager.getSaveState();
        if (state is null)
        {
            Log.Error("The title screen is up but there is no saved game to continue.", this);
            return;
        }
        var chapter = state.getCurrentChapter();
        var perso = state.getCurrentPerso();
        Log.Info("No title menu yet: continuing the saved game at " + KstEnums.chAndMainPersoToLabel(chapter, perso), this);
        homePanel.hidePanel(false);
        Title?.SetActive(false);
        PreloadController.isStartupFlow = false;
        KstQueries.getLightSwapController()?.forceAtLightState(KstQueries.getLightStateByPerso(perso));
        GameSetupSaveState.startupGameWithSaveState(chapter, perso, null);
    }
}
