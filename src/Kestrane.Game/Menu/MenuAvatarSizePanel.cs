using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>The avatar-size panel of the settings menu: medium, large and extra large.</summary>
public class MenuAvatarSizePanel : MenuChoicePanel
{
    public Toggle? sizeMToggle, sizeLToggle, sizeXLToggle;

    /// <summary>The player picked an avatar size; the new size is already stored in the preferences.</summary>
    public static event Action? OnAvatarSizeChanged;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => OnAvatarSizeChanged = null;

    protected override Toggle?[] toggles => [sizeMToggle, sizeLToggle, sizeXLToggle];

    protected override int[] values => [KstSavePrefs.AvatarSizeM, KstSavePrefs.AvatarSizeL, KstSavePrefs.AvatarSizeXL];

    protected override int storedValue() => KstSavePrefs.getAvatarSize();

    protected override void onToggleOn(int value)
    {
        KstSavePrefs.setAvatarSize(value);
        OnAvatarSizeChanged?.Invoke();
    }

    protected override int replaceUnlisted(int value)
    {
        Debug.LogWarning(string.Format("{0} Avatar size is not standard: {1}, replacing with standard", getStamp(), value), this);
        KstSavePrefs.setAvatarSize(KstSavePrefs.AvatarSizeM);
        return 0;
    }
}
