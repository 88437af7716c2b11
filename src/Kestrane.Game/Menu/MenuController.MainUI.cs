using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Menu;

/// <summary>The HUD state the rest of the game reads and drives: light lock, lock toggle, crystal button and charges.</summary>
public partial class MenuController
{
    public const int MaxCristalCharges = 99;
    private const float CristalNotificationSeconds = 1.5f;
    public static readonly int Pinch = Kestrane.Platform.Animation.Animator.StringToHash("Pinch");

    public bool isLockingLight;
    public bool isLockToggleVisible;
    public int cristalChargesCount;
    public Kestrane.Platform.Animation.Animator? cristalBtnAnimator;
    public Kestrane.Platform.Animation.Animator? cristalNotificationAnimator;
    public Kestrane.Platform.Scenes.GameObject? cristalNotificationGameObject;
    public Kestrane.Platform.Ui.Image? cristalNotificationNumberBgImage;
    public Kestrane.Platform.Ui.TextLabel? cristalNotificationNumberTMP;

    /// <summary>
    /// The ambient light no longer swaps the characters; the value is kept in the preferences. Locking resets the
    /// vignetting gauge and makes the hub a camera locker, so the camera stops while the lock is on.
    /// </summary>
    public bool IsLockingLight
    {
        get => isLockingLight;
        set
        {
            isLockingLight = value;
            if (value)
            {
                if (KstQueries.getVignettingController() is { } vignetting) vignetting.vignettingValue = 0f;
                if (!WebcamBridge.isLocker(this)) WebcamBridge.addLocker(this);
            }
            else if (WebcamBridge.isLocker(this)) WebcamBridge.removeLocker(this);
            KstSavePrefs.setIsLockingLight(value);
            mainUIPanel?.setLockToggleOn(value, false);
        }
    }

    /// <summary>The HUD toggle's handler: the lock sound (closing when locking), then the lock itself.</summary>
    public void onLockToggleTouched(bool isOn)
    {
        if (hasSndControl) sndControl!.sndGlobalSfx?.playLockToggleBtn(!isOn);
        IsLockingLight = isOn;
    }

    /// <summary>The HUD's light-lock toggle is shown; the value is kept in the preferences. Hiding it also unlocks the light.</summary>
    public bool IsLockToggleVisible
    {
        get => isLockToggleVisible;
        set
        {
            isLockToggleVisible = value;
            KstSavePrefs.setIsLockToggleVisible(value);
            mainUIPanel?.setLockToggleActive(value);
            if (!value) IsLockingLight = false;
        }
    }

    /// <summary>Presses of the usable crystal button that found no charge to spend (answered by the empty sound).</summary>
    public int CristalBtnEmptyPresses { get; private set; }

    /// <summary>Crystal charges, 0 to 99, stored in the saved game.</summary>
    public int CristalChargesCount
    {
        get => cristalChargesCount;
        set
        {
            cristalChargesCount = Math.Clamp(value, 0, MaxCristalCharges);
            if (KstSaveManager.getSaveState() is { } state) state.saveData.cristalChargesCount = cristalChargesCount;
            // A charge just won waits for its notification before the badge shows it.
            if (KstQueries.getDialogController()?.DialView is { isCristalNotifPending: true })
                mainUIPanel?.updateCrystalChargesNb(cristalChargesCount, chapterPerso());
            else mainUIPanel?.updateCristalCharges(cristalChargesCount);
            mainUIPanel?.toggleCristal(checkCristalBtnState());
        }
    }

    private void buildMainUI() => IsLockingLight = false;

    private void setupMainUI()
    {
        var locking = KstSavePrefs.getIsLockingLight();
        if (locking && KstQueries.getVignettingController() is { } vignetting) vignetting.vignettingValue = 0f;
        KstSavePrefs.setIsLockingLight(locking);
        isLockingLight = locking;
        mainUIPanel?.setLockToggleOn(locking, true);
        IsLockToggleVisible = KstSavePrefs.getIsLockToggleVisible();
        if (ChapterController.isChapterOpened) mainUIPanel?.setLockToggleStyle(KstQueries.getCurrentPerso());
        if (KstSaveManager.getSaveState() is { } state) CristalChargesCount = state.saveData.cristalChargesCount;
    }

    private void onChapterChanged(ChapterController chapter)
    {
        showCristalBtn(false);
        mainUIPanel?.updateCristalCharges(cristalChargesCount);
    }

    /// <summary>The crystal button is usable: a chapter is open and its dialog is not running.</summary>
    public static bool checkCristalBtnState()
        => ChapterController.isChapterOpened && ChapterController.currentChapter is { } chapter && !chapter.isDialogActive();

    private static eMainPerso chapterPerso()
        => ChapterController.isChapterOpened && ChapterController.currentChapter is { } chapter ? chapter.thisPerso : eMainPerso.thesee;

    /// <summary>Shows the charge-added notification; once its animation has played the HUD shows the new count.</summary>
    public virtual void showCristalNotification()
    {
        var charges = KstSaveManager.getSaveState()?.saveData.cristalChargesCount ?? cristalChargesCount;
        updateCristalNotificationTex(charges);
        mainUIPanel?.hideCristalBtnNumber();
        if (hasSndControl) sndControl!.sndGlobalSfx?.playCrystalChargeAdded();
        cristalNotificationGameObject?.SetActive(true);
        endCristalNotification(charges).Forget(this);
    }

    private async Task endCristalNotification(int charges)
    {
        var token = DestroyCancellationToken;
        if (cristalNotificationAnimator is { Controller: not null } animator)
        {
            // The animator's first step starts the clip: its time is read from the next frame on.
            await FrameTasks.NextFrame(token);
            await FrameTasks.WaitUntil(() => animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f, token);
        }
        else
        {
            // A notification without an animation shows for a fixed time, its halfway step at the middle.
            await FrameTasks.Delay(CristalNotificationSeconds / 2f, token);
            cristalNotificationGameObject?.GetComponent<MenuCrystalNotification>()?.onNotificationHalfAnimation();
            await FrameTasks.Delay(CristalNotificationSeconds / 2f, token);
        }
        mainUIPanel?.updateCristalCharges(charges);
        cristalNotificationGameObject?.SetActive(false);
    }

    /// <summary>Colours the notification by the playing character and writes the charge count in it.</summary>
    public void updateCristalNotificationTex(int charges)
    {
        var thesee = KstQueries.getCurrentPerso() == eMainPerso.thesee;
        if (cristalNotificationNumberBgImage is not null) cristalNotificationNumberBgImage.Color = thesee ? Kestrane.Platform.Rendering.Color.White : Kestrane.Platform.Rendering.Color.Black;
        if (cristalNotificationNumberTMP is null) return;
        cristalNotificationNumberTMP.Color = thesee ? Kestrane.Platform.Rendering.Color.Black : Kestrane.Platform.Rendering.Color.White;
        cristalNotificationNumberTMP.Text = charges.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The HUD crystal button's handler: a greyed button shakes and refuses, a thread already drawn ignores the tap,
    /// no charge plays the empty sound; otherwise a charge is spent and the avatar draws its thread to the next ppo.
    /// </summary>
    public void onCristalBtnTouched()
    {
        if (mainUIPanel is not { } hud || !hud.isCristalBtnVisible()) return;
        var avatar = KstQueries.getAvatarController();
        var drawing = avatar is { isCristalTrailActive: true };
        if (!drawing && cristalBtnAnimator is { Controller: not null }) cristalBtnAnimator.SetTrigger(Pinch);
        var sfx = hasSndControl ? sndControl!.sndGlobalSfx : null;
        if (!hud.IsCristalBtnEnabled)
        {
            hud.shakeCristal();
            sfx?.playCrystalBtnNope();
            return;
        }
        if (drawing) return;
        if (cristalChargesCount <= 0)
        {
            CristalBtnEmptyPresses++;
            sfx?.playCrystalBtnEmpty();
            return;
        }
        CristalChargesCount--;
        if (hasSndControl)
        {
            sfx?.playCrystalBtn();
            sndControl!.sndAriadneThread?.toggleCrystalThreadLoop(true);
        }
        avatar?.consumeCristalCharge();
        hud.setCristalBtnGlow(true);
        if (KstSaveManager.getSaveState() is { } state) state.saveData.achievementThreads++;
    }

    public virtual void enableCristalBtn() => mainUIPanel?.toggleCristal(true);

    /// <summary>Greys out the HUD crystal button.</summary>
    public virtual void disableCristalBtn() => mainUIPanel?.toggleCristal(false);

    /// <summary>
    /// Shows the HUD crystal button once the story has unlocked it; unless <paramref name="bypassEnabledCheck"/>, it is
    /// usable when a chapter is open without a dialog, and greyed otherwise.
    /// </summary>
    public virtual void showCristalBtn(bool bypassEnabledCheck)
    {
        if (KstSaveManager.getSaveState() is not { saveData.isCrystalBtnUnlocked: true }) return;
        mainUIPanel?.showCristalBtn();
        if (!bypassEnabledCheck) mainUIPanel?.toggleCristal(checkCristalBtnState());
    }

    /// <summary>Shows the crystal button whatever the unlock flag, usable or greyed by the state of the chapter.</summary>
    public void showCristalBtnBypassUnlocked()
    {
        mainUIPanel?.showCristalBtn();
        mainUIPanel?.toggleCristal(checkCristalBtnState());
    }

    /// <summary>Makes the HUD crystal button take touches again.</summary>
    public virtual void forceEnableCristalBtn() => enableCristalBtn();

    /// <summary>Lights the HUD crystal button's glow.</summary>
    public virtual void showCristalBtnGlow() => mainUIPanel?.setCristalBtnGlow(true);

    /// <summary>Hides the HUD crystal button.</summary>
    public virtual void hideCristalBtn() => mainUIPanel?.hideCristalBtn();

    /// <summary>Shows the lock toggle's highlight (the story has just unlocked the light lock).</summary>
    public void forceLightLockHighlight() => mainUIPanel?.forceLightLockHighlight();

    /// <summary>Hides the HUD.</summary>
    public virtual void hideMainUI(bool fade) => mainUIPanel?.hidePanel(fade);

    /// <summary>Shows the HUD.</summary>
    public virtual void showMainUI(bool fade) => mainUIPanel?.showPanel(fade);
}
