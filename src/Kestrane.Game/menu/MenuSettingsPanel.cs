/*
 * Routes three settings buttons to their choice panels: build subscribes the handlers, and a touch
 * asks the menu controller to open the matching panel. A null button is skipped when subscribing.
 */
using Kestrane.Platform.Ui;

/// <summary>The settings hub: the entries to the choice panels.</summary>
public class MenuSettingsPanel : MenuPanel
{
    public MenuLanguagePanel? languagePanel;
    public MenuFontSizePanel? fontSizePanel;
    public MenuFPSPanel? fpsPanel;
    public Button? langBtn, fontSizeBtn, fpsBtn;

    public override void build()
    {
        base.build();
        langBtn?.OnClick.AddListener(onLangBtnTouched);
        fontSizeBtn?.OnClick.AddListener(onFontSizeBtnTouched);
        fpsBtn?.OnClick.AddListener(onFPSBtnTouched);
    }

    /// <summary>
    /// With no panel assigned or no menu controller, the touch does nothing.
    /// </summary>
    public void onLangBtnTouched() { if (languagePanel is not null) menuController?.openPanel(languagePanel); }

    public void onFontSizeBtnTouched() { if (fontSizePanel is not null) menuController?.openPanel(fontSizePanel); }

    public void onFPSBtnTouched() { if (fpsPanel is not null) menuController?.openPanel(fpsPanel); }
}
