using Kestrane.Game.State;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>
/// A settings panel with one toggle per value: shows the stored value, and a toggle turned on stores its value at once.
/// The selected label is black for Thesee and white for Asterion, the others take the character's low-opacity colour.
/// </summary>
public abstract class MenuChoicePanel : MenuPanel
{
    public readonly List<Toggle> allToggles = [];
    public readonly Dictionary<Toggle, TextLabel?> allTexts = [];

    /// <summary>The toggles in the order of <see cref="values"/>.</summary>
    protected abstract Toggle?[] toggles { get; }

    /// <summary>The stored value of each toggle.</summary>
    protected abstract int[] values { get; }

    protected abstract int storedValue();

    /// <summary>Stores the choice and tells the game.</summary>
    protected abstract void onToggleOn(int value);

    /// <summary>The index of the default toggle for a stored value that is not listed; stores the replacement.</summary>
    protected abstract int replaceUnlisted(int value);

    public override int getPanelDepth() => 2;

    public override void build()
    {
        base.build();
        var ts = toggles;
        for (var i = 0; i < ts.Length; i++)
        {
            if (ts[i] is not { } toggle) continue;
            allToggles.Add(toggle);
            allTexts[toggle] = toggle.GetComponent<TextLabel>() ?? toggle.GameObject.GetComponentInChildren<TextLabel>(true);
            var value = values[i];
            toggle.OnValueChanged.AddListener(isOn => onToggle(isOn, value));
        }
    }

    public override void setup()
    {
        base.setup();
        solveTogglesState(storedValue());
    }

    public override void beforePanelShown()
    {
        base.beforePanelShown();
        solveTogglesState(storedValue());
    }

    public override void onMenuPersoChangedDone(eMainPerso perso)
    {
        base.onMenuPersoChangedDone(perso);
        solveTogglesState(storedValue());
    }

    private void onToggle(bool isOn, int value)
    {
        if (!isOn) return;
        menuController?.playMenuBtnSound();
        onToggleOn(value);
        solveTogglesState(value);
    }

    public void solveTogglesState(int value)
    {
        var asterion = menuController is { CurrentMenuPerso: eMainPerso.asterion };
        var low = (asterion ? menuController?.AsterionSettings : menuController?.TheseeSettings)?.lowOpacityColor ?? Color.Black.WithAlpha(0.4f);
        foreach (var t in allToggles)
        {
            t.SetIsOnWithoutNotify(false);
            setTextColor(t, low);
        }
        var index = Array.IndexOf(values, value);
        if (index < 0) index = replaceUnlisted(value);
        if (toggles[index] is not { } picked) return;
        picked.SetIsOnWithoutNotify(true);
        setTextColor(picked, asterion ? Color.White : Color.Black);
    }

    public void setTextColor(Toggle toggle, Color color)
    {
        if (allTexts.TryGetValue(toggle, out var label) && label is not null) label.Color = color;
    }
}
