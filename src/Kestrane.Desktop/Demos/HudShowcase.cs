using System.Globalization;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Developer view of the HUD ("dev-hud"): once the chapter's map is shown, unlocks the crystal button and the light
/// lock in the saved game and puts the HUD in its first state; N moves on to the next one. Each state is logged, 20
/// frames after it was set, with what the HUD shows ("HUD state: …"): the day (menu picture black, crystal enabled with charges), the lock on
/// (knob right, border gradient, pulsing highlight), the crystal greyed, the crystal pinched with its glow, the night
/// (menu picture white) and the tablet layout (the right border moved in).
/// </summary>
internal sealed class HudShowcase : Behaviour
{
    private static readonly string[] States = ["day", "locked", "greyed", "glow", "night", "tablet"];

    private const int SettleFrames = 20;

    private int _state = -1;
    private int _readyFrames;
    private int _settle = -1;

    protected override void Update()
    {
        if (KstQueries.getMenuController() is not { mainUIPanel: { } hud } menu) return;
        if (_state < 0)
        {
            if (!ChapterController.isChapterOpened || ChapterController.currentChapter is not { } chapter || chapter.isDialogActive() || !hud.IsVisible) return;
            if (++_readyFrames < 30) return;
            if (KstSaveManager.getSaveState() is { } save)
            {
                save.saveData.isCrystalBtnUnlocked = true;
                save.saveData.isLightLockBtnUnlocked = true;
            }
            enter(menu, hud, 0);
            return;
        }
        if (_settle > 0 && --_settle == 0) Log.Info("HUD state: " + States[_state] + " at frame " + FrameTime.FrameCount + describe(hud));
        if (_settle == 0 && PointerInput.GetKeyDown(Key.N) && _state + 1 < States.Length) enter(menu, hud, _state + 1);
    }

    private void enter(MenuController menu, MenuMainUIPanel hud, int state)
    {
        _state = state;
        switch (States[state])
        {
            case "day":
                KstSavePrefs.setDeviceType((int)eDeviceType.Phone);
                hud.onDeviceTypeChanged(eDeviceType.Phone);
                menu.IsLockToggleVisible = true;
                menu.CristalChargesCount = 3;
                menu.showCristalBtn(false);
                hud.onLightStateChanged(eLightState.JOUR);
                break;
            case "locked":
                menu.IsLockingLight = true;
                break;
            case "greyed":
                menu.disableCristalBtn();
                break;
            case "glow":
                menu.enableCristalBtn();
                menu.cristalBtnAnimator?.SetTrigger(MenuController.Pinch);
                menu.showCristalBtnGlow();
                break;
            case "night":
                hud.onLightStateChanged(eLightState.NUIT);
                break;
            case "tablet":
                KstSavePrefs.setDeviceType((int)eDeviceType.Tablet);
                hud.onDeviceTypeChanged(eDeviceType.Tablet);
                break;
        }
        // Logged once its animations (the knob's slide, the pinch) have played, by the game's own clock.
        _settle = SettleFrames;
    }

    private static string describe(MenuMainUIPanel hud)
    {
        static string c(Color? col) => col is { } v ? f(v.R) + " " + f(v.G) + " " + f(v.B) : "none";
        static string f(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        var knob = hud.lockToggleIcon is { } icon ? Kestrane.Platform.Ui.RectTransform.Of(icon.GameObject).AnchoredPosition.X : float.NaN;
        return "; menu picture " + c(hud.menuBtnImage?.Color)
            + "; lock " + (hud.lockToggle is { IsOn: true } ? "on" : "off") + " shown " + (hud.lockToggleGameObject is { ActiveSelf: true })
            + " knob target " + f(knob) + " gradient " + (hud.lockBorderGradient is { Enabled: true }) + " highlight " + hud.IsLockHighlightShown
            + "; crystal " + (hud.IsCristalBtnEnabled ? "enabled" : "greyed") + " colour " + c(hud.cristalBtnColorImg?.Color)
            + " badge " + (hud.cristalCountLabel?.Text ?? "") + " glow " + (hud.cristalBtnGlowGameObject is { ActiveSelf: true })
            + "; right border left " + f(hud.rightBorderRectTr?.OffsetMin.X ?? float.NaN);
    }
}
