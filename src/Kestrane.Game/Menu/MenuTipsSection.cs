/*
 * Toggles one section's contents on a title click, then hands the click to the parent panel, which
 * closes the previously open section and scrolls to this one.
 */
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>One tips section: its title button opens or closes its contents.</summary>
public class MenuTipsSection : MenuObject
{
    public GameObject? contents;
    public Button? titleBtn;
    public MenuTipsPanel? tipsPanel;
    public RectTransform? rectTr;

    public override void build()
    {
        base.build();
        tipsPanel = GameObject.GetComponentInParent<MenuTipsPanel>();
        rectTr = RectTransform.Of(GameObject);
        titleBtn?.OnClick.AddListener(onSectionBtnClicked);
    }

    public void onSectionBtnClicked()
    {
        if (hasSndControl) sndControl!.sndGlobalSfx?.playMenuBtn();
        // Toggled before the panel is told, so that its layout rebuild measures the new state; a
        // second click closes the section.
        contents?.SetActive(!contents.ActiveSelf);
        if (tipsPanel is not null && rectTr is not null) tipsPanel.onSectionBtnClicked(this, rectTr);
    }

    public void closeSection() => contents?.SetActive(false);
}
