/*
 * Polls from Update in two steps, each guarded by a flag so it runs once. Frames return early
 * until the engine, the dialog view and its bubbles are ready, then one line is sent. Later frames
 * wait for that line to settle before sending two choices to the same view, kept in a field from
 * the first step.
 */
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Developer view of the dialog presentation: once the engine is live and the dialog module's view has built its
/// bubble ring, shows one line of Thesee in the bubble stack, then the two choices that follow it.
/// </summary>
internal sealed class DialogShowcase : Behaviour
{
    public string text = "Bonjour. Le fil d'Ariane mène au centre du labyrinthe.";

    public string choiceA = "Suivre le fil.";
    public string choiceB = "Rester ici.";

    private bool _shown;
    private bool _choicesShown;
    private DialogView? _view;

    protected override void Update()
    {
        if (_shown)
        {
            showChoicesOnceTheLineRests();
            return;
        }
        if (!EngineManager.isLive()) return;
        if (KstQueries.getDialogController()?.dialView is not { } view || !view.isReady()) return;
        // The count check comes first because index 0 is read right after it; an empty buffer just
        // means another try next frame.
        if (view.DialogBubblesManager is not { DialogBubblesBuffer.Count: > 0 } stack || !stack.DialogBubblesBuffer[0].isReady()) return;
        // Set before the display call, so a throw there is not retried every frame.
        _shown = true;
        _view = view;
        view.displayNewDialogBubble(new DbDialogLine { uid = "dev_dialog_0", character = ePerso.thesee, text = text, asset = DialogView.MapMedia });
        Log.Info("Dialog showcase: line shown");
    }

    private void showChoicesOnceTheLineRests()
    {
        if (_choicesShown || _view?.DialogBubblesManager is not { IsHandlingBubblesMove: false, IsDialogStackDisplayed: true } stack) return;
        // A stack at rest is not enough: the bubble at index 0 must also be visible and done
        // animating.
        if (stack.DialogBubblesBuffer[0].VisibilityState != DialogBubble.eDialogBubbleVisibilityState.visible || stack.DialogBubblesBuffer[0].IsAnimating) return;
        _choicesShown = true;
        _view.displayNewChoiceBubbles(
        [
            new DbDialogChoice { uid = "dev_dialog_a", character = ePerso.thesee, text = choiceA, choice = KstDialogChoice.eDialogChoice.a, asset = DialogView.MapMedia },
            new DbDialogChoice { uid = "dev_dialog_b", character = ePerso.thesee, text = choiceB, choice = KstDialogChoice.eDialogChoice.b, asset = DialogView.MapMedia },
        ]);
        Log.Info("Dialog showcase: choices shown");
    }
}
