using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Developer view of the dialog presentation: once the engine is live and the dialog module's view has built its
/// bubble ring, shows one line of Thesee in the bubble stack.
/// </summary>
internal sealed class DialogShowcase : Behaviour
{
    public string text = "Bonjour. Le fil d'Ariane mène au centre du labyrinthe.";

    private bool _shown;

    protected override void Update()
    {
        if (_shown || !EngineManager.isLive()) return;
        if (KstQueries.getDialogController()?.dialView is not { } view || !view.isReady()) return;
        if (view.DialogBubblesManager is not { DialogBubblesBuffer.Count: > 0 } stack || !stack.DialogBubblesBuffer[0].isReady()) return;
        _shown = true;
        view.displayNewDialogBubble(new DbDialogLine { uid = "dev_dialog_0", character = ePerso.thesee, text = text, asset = DialogView.MapMedia });
        Log.Info("Dialog showcase: line shown");
    }
}
