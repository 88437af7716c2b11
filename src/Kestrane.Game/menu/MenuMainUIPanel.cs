using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

/// <summary>The HUD over the map: the menu button, the light-lock toggle and the crystal button with its charges.</summary>
public class MenuMainUIPanel : MenuPanel
{
    public Button? menuBtn;
    public Toggle? lockToggle;
    public GameObject? cristalBtnObject;
    public Button? cristalBtn;
    public TextLabel? cristalCountLabel;
    public GameObject? cristalBtnGlowGameObject;

    /// <summary>The image framing the crystal button's charge number.</summary>
    public Image? cristalCountFrame;

    /// <summary>The shake of the crystal button, found on it at build.</summary>
    public ObjectShake? cristalShake;

    public override void build()
    {
        base.build();
        cristalShake = cristalBtn?.GameObject.GetComponent<ObjectShake>();
        menuBtn?.OnClick.AddListener(onMenuBtnTouched);
        lockToggle?.OnValueChanged.AddListener(onLockToggle);
    }

    /// <summary>Shakes the crystal button.</summary>
    public void shakeCristal() => cristalShake?.shake();

    public void onMenuBtnTouched() => menuController?.onMenuBtnTouched(false);

    public void onLockToggle(bool isOn)
    {
        if (menuController is not null) menuController.IsLockingLight = isOn;
    }

    public void refreshLockToggle()
    {
        if (lockToggle is null || menuController is null) return;
        lockToggle.GameObject.SetActive(menuController.isLockToggleVisible);
        lockToggle.SetIsOnWithoutNotify(menuController.isLockingLight);
    }

    public void refreshCristalCount(int count)
    {
        if (cristalCountLabel is not null) cristalCountLabel.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the frame of the crystal button's charge number.</summary>
    public void forceShowCristalBtnNumber()
    {
        if (cristalCountFrame is not null) cristalCountFrame.Enabled = true;
    }

    public void setCristalBtnVisible(bool visible) => cristalBtnObject?.SetActive(visible);

    public void setCristalBtnGlow(bool on) => cristalBtnGlowGameObject?.SetActive(on);

    public void setCristalBtnInteractable(bool interactable)
    {
        if (cristalBtn is not null) cristalBtn.Interactable = interactable;
    }
}
