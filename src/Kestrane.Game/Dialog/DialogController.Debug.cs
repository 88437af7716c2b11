using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Dialog;

/// <summary>The dialog's developer actions, bound to the controls of its debug layer.</summary>
public partial class DialogController
{
    public const int DebugMaxTransfoLevel = 5;
    public const float DebugSurpriseTimer = 99999f;

    public TextLabel? debugLocaleBtnLabel;
    public TextLabel? debugTheseeTransfoLabel;
    public TextLabel? debugAsterionTransfoLabel;

    /// <summary>The pending transformation dialog and the pending reverse one; their choices are the
    /// <see cref="eMainPersoNone"/> values in order (Thesee, Asterion, None).</summary>
    public Dropdown? debugTransfoPendingDropdown;
    public Dropdown? debugTransfoReversePendingDropdown;

    /// <summary>English becomes French; any other language becomes English. The button then names the new one.</summary>
    public void toggleLocale()
    {
        var toFrench = KstQueries.isEnglishLocale();
        KstQueries.setLocaleCode(toFrench ? eLocale.fr : eLocale.en);
        if (debugLocaleBtnLabel is not null) debugLocaleBtnLabel.Text = toFrench ? "FR" : "EN";
    }

    /// <summary>Names the found locale on the language button, or logs that the lookup failed.</summary>
    public void onSelectedLocaleAvailable(bool succeeded, string localeCode)
    {
        if (!succeeded)
        {
            Debug.LogError(getStamp() + " onSelectedLocaleAvailable handle didn't return with a succeeded status", this);
            return;
        }
        if (debugLocaleBtnLabel is not null) debugLocaleBtnLabel.Text = localeCode == "en" ? "EN" : "FR";
    }

    /// <summary>Writes both characters' saved transformation levels into the developer overlay's labels.</summary>
    public virtual void updateDebugTransfoLabels()
    {
        if (KstSaveManager.getSaveState() is not { } state) return;
        if (debugTheseeTransfoLabel is not null) debugTheseeTransfoLabel.Text = state.saveData.currentTheseeTransfo.ToString(CultureInfo.InvariantCulture);
        if (debugAsterionTransfoLabel is not null) debugAsterionTransfoLabel.Text = state.saveData.currentAsterionTransfo.ToString(CultureInfo.InvariantCulture);
        showPending(debugTransfoPendingDropdown, state.saveData.isTransfoDialogPending);
        showPending(debugTransfoReversePendingDropdown, state.saveData.isTransfoReverseDialogPending);
    }

    private static void showPending(Dropdown? dropdown, eMainPersoNone value)
    {
        if (dropdown is null) return;
        if (dropdown.Options.Count == 0) dropdown.Options = [.. Enum.GetNames<eMainPersoNone>()];
        dropdown.SetValueWithoutNotify((int)value);
    }

    public void onTheseeTransfoIncBtnTouched() => debugChangeTransfo(eMainPerso.thesee, +1);

    public void onAsterionTransfoIncBtnTouched() => debugChangeTransfo(eMainPerso.asterion, +1);

    public void onTheseeTransfoDecBtnTouched() => debugChangeTransfo(eMainPerso.thesee, -1);

    public void onAsterionTransfoDecBtnTouched() => debugChangeTransfo(eMainPerso.asterion, -1);

    private void debugChangeTransfo(eMainPerso perso, int step)
    {
        if (KstSaveManager.getSaveState() is not { } state) return;
        var level = Math.Clamp(state.getTransfoLevel(perso) + step, 0, DebugMaxTransfoLevel);
        if (perso == eMainPerso.thesee) state.saveData.currentTheseeTransfo = level;
        else state.saveData.currentAsterionTransfo = level;
        state.addTransfoEvent(perso, level);
        updateDebugTransfoLabels();
    }

    public void onTransfoPendingChanged(int value)
    {
        if (KstSaveManager.getSaveState() is { } state) state.saveData.isTransfoDialogPending = (eMainPersoNone)value;
    }

    public void onTransfoReversePendingChanged(int value)
    {
        if (KstSaveManager.getSaveState() is { } state) state.saveData.isTransfoReverseDialogPending = (eMainPersoNone)value;
    }

    /// <summary>Makes the surprise checker's next step draw a surprise dialog at once, when one is possible.</summary>
    public void cm_launchSurpDialog() => surpTimer = DebugSurpriseTimer;
}
