using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>The frame-rate cap panel of the settings menu.</summary>
public class MenuFPSPanel : MenuChoicePanel
{
    public Toggle? fp30Toggle, fp45Toggle, fp60Toggle;

    /// <summary>The player picked a frame-rate cap; the new cap is already stored in the preferences.</summary>
    public static event Action? OnFPSCapChanged;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => OnFPSCapChanged = null;

    protected override Toggle?[] toggles => [fp30Toggle, fp45Toggle, fp60Toggle];

    protected override int[] values => [30, 45, 60];

    protected override int storedValue() => KstSavePrefs.getFPSCap();

    protected override void onToggleOn(int value)
    {
        KstSavePrefs.setFPSCap(value);
        OnFPSCapChanged?.Invoke();
    }

    protected override int replaceUnlisted(int value)
    {
        Debug.LogWarning(string.Format("{0} FPS cap is not standard: {1}, replacing with standard", getStamp(), value), this);
        KstSavePrefs.setFPSCap(30);
        return 0;
    }
}
