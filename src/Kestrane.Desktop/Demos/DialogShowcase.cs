using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Developer view of the dialog presentation: once the engine is live and the dialog module's view has built its
/// bubble ring, shows the last line of Thesee of the first section of chapter 0 (from the dialog database, in the
/// player's language) in the bubble stack, then the two choices that follow it.
/// </summary>
internal sealed class DialogShowcase : Behaviour
{
    private bool _shown;
    private DbDialogSection? _section;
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
        if (view.DialogBubblesManager is not { DialogBubblesBuffer.Count: > 0 } stack || !stack.DialogBubblesBuffer[0].isReady()) return;
        _section = KstQueries.getDialogAtlas()?.getSection(eMainPerso.thesee, eChapter.zero, eDialogType.ppo, 0, 1);
        if (_section is not { lines.Length: > 0, choices.Length: 2 }) return;
        _shown = true;
        _view = view;
        var line = _section.lines[^1];
        view.displayNewDialogBubble(new DbDialogLine { uid = "dev_dialog_0", character = line.character, text = line.text, textEn = line.textEn, textDe = line.textDe,
            textPt = line.textPt, textRu = line.textRu, asset = DialogView.MapMedia });
        Log.Info("Dialog showcase: line shown");
    }

    private void showChoicesOnceTheLineRests()
    {
        if (_choicesShown || _view?.DialogBubblesManager is not { IsHandlingBubblesMove: false, IsDialogStackDisplayed: true } stack) return;
        if (stack.DialogBubblesBuffer[0].VisibilityState != DialogBubble.eDialogBubbleVisibilityState.visible || stack.DialogBubblesBuffer[0].IsAnimating) return;
        _choicesShown = true;
        _view.displayNewChoiceBubbles(
        [
            Choice(_section!.choices[0], "dev_dialog_a", KstDialogChoice.eDialogChoice.a),
            Choice(_section.choices[1], "dev_dialog_b", KstDialogChoice.eDialogChoice.b),
        ]);
        Log.Info("Dialog showcase: choices shown");
    }

    private static DbDialogChoice Choice(DbDialogChoice from, string uid, KstDialogChoice.eDialogChoice letter) => new()
    {
        uid = uid, character = from.character, text = from.text, textEn = from.textEn, textDe = from.textDe, textPt = from.textPt, textRu = from.textRu,
        choice = letter, asset = DialogView.MapMedia,
    };
}
