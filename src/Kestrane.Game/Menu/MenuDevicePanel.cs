using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>The device-type panel of the settings menu: automatic detection, phone or tablet layout.</summary>
public class MenuDevicePanel : MenuChoicePanel
{
    public Toggle? autoToggle, phoneToggle, tabletToggle;

    protected override Toggle?[] toggles => [autoToggle, phoneToggle, tabletToggle];

    protected override int[] values => [(int)eDeviceType.Auto, (int)eDeviceType.Phone, (int)eDeviceType.Tablet];

    // Read raw: the store's getter already folds a bad value into Auto.
    protected override int storedValue() => Preferences.GetInt(KstSavePrefs.ppref_deviceType, (int)eDeviceType.Auto);

    protected override void onToggleOn(int value)
    {
        KstSavePrefs.setDeviceType(value);
        KstEvents.sendDeviceTypeChangedEvt((eDeviceType)value);
    }

    protected override int replaceUnlisted(int value)
    {
        Debug.LogWarning(string.Format("{0} DeiceTypeis not standard: {1}, replacing with auto", getStamp(), value), this);
        KstSavePrefs.setDeviceType((int)eDeviceType.Auto);
        return 0;
    }
}
