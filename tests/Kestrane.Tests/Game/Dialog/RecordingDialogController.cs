using Kestrane.Game.Dialog;

namespace Kestrane.Tests.Game.Dialog;

/// <summary>A dialog controller that records the advances and choices the presentation asks for.</summary>
public class RecordingDialogController : DialogController
{
    public int advances;
    public readonly List<KstDialogChoice.eDialogChoice> choices = [];

    public override void processFramesZoneTouched() => advances++;

    public override void onChoiceTouched(KstDialogChoice.eDialogChoice choice) => choices.Add(choice);
}
