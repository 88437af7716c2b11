using Kestrane.Game.Menu;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Light;

/// <summary>The menu panel shown when the camera permission was refused.</summary>
public class MenuCameraPermissionDeclinedPanel : MenuPanel
{
    public GameObject? settingsBtn;

    /// <summary>The settings button is hidden: the desktop has no system settings page for the permission.</summary>
    public override void beforePanelShown()
    {
        base.beforePanelShown();
        settingsBtn?.SetActive(false);
    }

    public void onCamPermissionDeclinedBackBtnTouched() => hidePanel(true);

    public void onCamPermissionDeclinedSettingsBtnTouched()
    {
        if (hasSndControl) sndControl!.sndGlobalSfx?.playMenuBtn();
    }
}
