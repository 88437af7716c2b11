using Kestrane.Game.State;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Dialog;

/// <summary>The full-screen tap zone of dialogs: its button advances the dialog; hidden and not interactable while no bubble is shown.</summary>
public class DialogInputCatcher : DialogObject
{
    public TextLabel? text;
    public Button? button;

    public override void build()
    {
        base.build();
        text = GetComponent<TextLabel>() ?? GetComponentInChildren<TextLabel>(true);
        button = GetComponent<Button>();
        button?.OnClick.AddListener(onButtonClicked);
        disableButton();
    }

    private static void onButtonClicked() => KstQueries.getDialogController()?.onFramesZoneTouched();

    public void enableButton()
    {
        if (text is not null) text.Enabled = true;
        if (button is not null) button.Interactable = true;
    }

    public void disableButton()
    {
        if (text is not null) text.Enabled = false;
        if (button is not null) button.Interactable = false;
    }
}
