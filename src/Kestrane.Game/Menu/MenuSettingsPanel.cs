/*
 * Wires each settings button to a handler that hands its own panel field to one shared method,
 * which has the menu controller open that panel on top of the hub. A short class with no state
 * beyond its scene references.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>The settings hub: the entries to the choice panels and to the saved-game backups.</summary>
public class MenuSettingsPanel : MenuPanel
{
    public MenuLanguagePanel? languagePanel;
    public MenuFontSizePanel? fontSizePanel;
    public MenuAvatarSizePanel? avatarSizePanel;
    public MenuFPSPanel? fpsPanel;
    public MenuDevicePanel? devicesPanel;
    public MenuPanel? savesPanel;
    public Button? langBtn, fontSizeBtn, avatarSizeBtn, fpsBtn, devicesBtn, savesBtn;

    /// <summary>
    /// A button left unset is skipped, so its entry simply has no listener.
    /// </summary>
    public override void build()
    {
        base.build();
        langBtn?.OnClick.AddListener(onLangBtnTouched);
        fontSizeBtn?.OnClick.AddListener(onFontSizeBtnTouched);
        avatarSizeBtn?.OnClick.AddListener(onAvatarSizeBtnTouched);
        fpsBtn?.OnClick.AddListener(onFPSBtnTouched);
        devicesBtn?.OnClick.AddListener(onDevicesBtnTouched);
        savesBtn?.OnClick.AddListener(onSavesBtnTouched);
    }

    public void onLangBtnTouched() => open(languagePanel);

    public void onFontSizeBtnTouched() => open(fontSizePanel);

    public void onAvatarSizeBtnTouched() => open(avatarSizePanel);

    public void onFPSBtnTouched() => open(fpsPanel);

    public void onDevicesBtnTouched() => open(devicesPanel);

    public void onSavesBtnTouched() => open(savesPanel);

    /// <summary>
    /// The panel field is read at the touch, not in build, so a panel assigned after build still
    /// opens.
    /// </summary>
    private void open(MenuPanel? panel)
    {
        if (panel is null)
        {
            Debug.LogWarning(getStamp() + " this settings entry has no panel", this);
            return;
        }
        // Without a menu controller the touch does nothing, and no warning is logged.
        menuController?.openPanel(panel);
    }
}
