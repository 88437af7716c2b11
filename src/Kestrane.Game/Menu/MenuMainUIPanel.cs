/*
 * Drives the in-game overlay of three controls and hands their presses to the menu controller,
 * which calls back to set their look. Setting the lock toggle picks its icon, its animator trigger
 * and its colours from the character's colour set. The lock highlight has two drivers: direct
 * calls, and a per-frame loop that runs from the crystal's loading to its unloading;
 * checkForLockHighlightRoutine tells which one is in charge. The crystal button is shown, greyed
 * and numbered through separate image and label switches, all of which tolerate missing scene
 * references. The build step must come first, because it records the authored tints that
 * un-greying restores.
 */
using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>
/// The HUD over the map: the menu button, the light-lock toggle and the crystal button with its charges. It does not
/// follow the menu's colour theme: the menu button follows the light, the toggle the open chapter's character.
/// </summary>
public class MenuMainUIPanel : MenuPanel
{
    /// <summary>
    /// The Set triggers serve a toggle being initialised or shown again, the Shift triggers a
    /// change of state in play. Right stands for locked, left for unlocked.
    /// </summary>
    public static readonly int SetLeft = Animator.StringToHash("SetLeft");
    public static readonly int SetRight = Animator.StringToHash("SetRight");
    public static readonly int ShiftLeft = Animator.StringToHash("ShiftLeft");
    public static readonly int ShiftRight = Animator.StringToHash("ShiftRight");
    public const string GrayscaleAmount = "_GrayscaleAmount";

    // Greyed crystal parts take this share of their grey value (the platform's images carry no material).
    private const float GreyedTint = 0.45f;

    public Button? menuBtn;
    public Image? menuBtnImage;
    public RectTransform? rightBorderRectTr;
    public Animator? lockToggleAnimator;
    public Toggle? lockToggle;
    public Behaviour? lockBorderGradient;
    public Image? lockToggleBg, lockToggleBorder, lockToggleIcon;
    /// <summary>The toggle's caption; it takes the border's colour, so it reads on the background of either state.</summary>
    public TextLabel? lockToggleLabel;
    public object? lockIconLocked, lockIconUnlocked;
    public GameObject? lockToggleHighlight;
    public Animator? lockToggleHighlightAnimator;
    /// <summary>
    /// Only the background differs between Thesee's two states; the border colour, shared by icon
    /// and caption, is black in both.
    /// </summary>
    public LockToggleSetData theseeLock = new()
    {
        unlockedBorderColor = Color.Black, unlockedBgColor = Color.White,
        lockedBorderColor = Color.Black, lockedBgColor = new Color(0.78f, 0.84f, 0.93f),
    };
    public LockToggleSetData asterionLock = new()
    {
        unlockedBorderColor = Color.White, unlockedBgColor = Color.Black,
        lockedBorderColor = Color.White, lockedBgColor = new Color(0.16f, 0.22f, 0.42f),
    };
    public GameObject? cristalBtnObject;
    public Button? cristalBtn;
    public Image? cristalBtnGlowImg, cristalBtnBgImg, cristalBtnColorImg;
    public Image? cristalBtnNumberBgImg, cristalBtnNumberBorderImg;
    public TextLabel? cristalCountLabel;
    public Behaviour? crystalBtnNumberBorderAnim;
    public Behaviour? crystalBtnColorGradient;
    public GameObject? cristalBtnGlowGameObject;
    public GameObject? lockToggleGameObject;
    /// <summary>
    /// Null until a style is first chosen; updateLockToggleColors then picks one itself.
    /// </summary>
    public LockToggleSetData? currentSetData;
    public ObjectShake? cristalShake;
    /// <summary>
    /// Colours the crystal images had at build time. Greying overwrites the image colours, so these
    /// copies are the only way back.
    /// </summary>
    private Color _colorImgTint = Color.White, _numberBgTint = Color.White, _numberBorderTint = Color.White;
    /// <summary>
    /// Non-null from the crystal's loading to its unloading. Meanwhile setup and setLockToggleOn do
    /// not switch the highlight on themselves, and the loop decides it each frame.
    /// </summary>
    private CancellationTokenSource? checkForLockHighlightRoutine;

    public bool IsCristalBtnEnabled { get; private set; } = true;

    /// <summary>The grey amount given to the crystal parts: 0 usable, 1 greyed.</summary>
    public float GrayscaleAmountValue { get; private set; }

    public bool IsLockHighlightShown => lockToggleHighlight is { ActiveSelf: true };

    public override void build()
    {
        // The base build must run first: it creates the canvas group that disableCanvasGroup
        // needs.
        base.build();
        lockToggleGameObject = lockToggle?.GameObject;
        lockToggleGameObject?.SetActive(false);
        if (lockBorderGradient is not null) lockBorderGradient.Enabled = false;
        // Hides the HUD whatever disableOnAwake says; it appears only through a later show.
        disableCanvasGroup(true);
        cristalBtnGlowGameObject ??= cristalBtnGlowImg?.GameObject;
        cristalBtnGlowGameObject?.SetActive(false);
        if (crystalBtnNumberBorderAnim is not null) crystalBtnNumberBorderAnim.Enabled = false;
        cristalShake = cristalBtn?.GetComponent<ObjectShake>();
        // Read before anything can call toggleCristal, otherwise a grey would be remembered as the
        // authored colour.
        if (cristalBtnColorImg is not null) _colorImgTint = cristalBtnColorImg.Color;
        if (cristalBtnNumberBgImg is not null) _numberBgTint = cristalBtnNumberBgImg.Color;
        if (cristalBtnNumberBorderImg is not null) _numberBorderTint = cristalBtnNumberBorderImg.Color;
        menuBtn?.OnClick.AddListener(onMenuBtnTouched);
        cristalBtn?.OnClick.AddListener(onCristalBtnTouched);
        lockToggle?.OnValueChanged.AddListener(onLockToggle);
    }

    public override void setup()
    {
        base.setup();
        // Restores the highlight when the light is already locked at set-up, unless the crystal
        // loop is running and will do so itself.
        showHighlight(menuController is { isLockingLight: true } && checkForLockHighlightRoutine is null);
    }

    protected override void OnEnable()
    {
        // The HUD replaces the panel's theme subscription with its own.
        KstEvents.OnLightStateChanged += onLightStateChanged;
        KstEvents.OnChapterChanged += onChapterChanged;
        KstEvents.OnCristalLoaded += onCristalLoaded;
        KstEvents.OnCristalUnloaded += onCristalUnloaded;
        KstEvents.DeviceTypeChangedEvt += onDeviceTypeChanged;
    }

    protected override void OnDisable()
    {
        KstEvents.OnLightStateChanged -= onLightStateChanged;
        KstEvents.OnChapterChanged -= onChapterChanged;
        KstEvents.OnCristalLoaded -= onCristalLoaded;
        KstEvents.OnCristalUnloaded -= onCristalUnloaded;
        KstEvents.DeviceTypeChangedEvt -= onDeviceTypeChanged;
    }

    public override void beforePanelShown()
    {
        // The base step may still restyle the panel if its recorded character differs from the
        // menu's.
        base.beforePanelShown();
        // The margin is recomputed at each show, so a device type stored while the HUD was
        // disabled still takes effect.
        onDeviceTypeChanged((eDeviceType)KstSavePrefs.getDeviceType());
    }

    /// <summary>
    /// The argument is ignored: the layout asks KstQueries.isTablet() instead. With the default
    /// settings a tablet gets a left offset of 300 and other devices 0; without settings the same
    /// 300 is used.
    /// </summary>
    public void onDeviceTypeChanged(eDeviceType _)
    {
        if (rightBorderRectTr is null) return;
        var margin = settings?.tabletLeftMarginRightBorderMainUI ?? 300f;
        rightBorderRectTr.OffsetMin = new System.Numerics.Vector2(KstQueries.isTablet() ? margin : 0f, 0f);
    }

    public void onLightStateChanged(eLightState state)
    {
        // Checked before the image, so an out-of-range state throws even when no image is
        // assigned. A state other than JOUR and NUIT that passes this test leaves the colour as it
        // is.
        if (state > eLightState.NUIT) throw new ArgumentOutOfRangeException(nameof(state), state, null);
        // The picture of the menu button, not its surface, which carries the label.
        var image = menuBtnImage;
        if (image is null) return;
        if (state == eLightState.JOUR) image.Color = Color.Black;
        else if (state == eLightState.NUIT) image.Color = Color.White;
    }

    /// <summary>
    /// The toggle takes its colours from the chapter's character, not from the one the menu shows.
    /// </summary>
    public void onChapterChanged(ChapterController cc) => setLockToggleStyle(cc.thisPerso);

    public void onMenuBtnTouched() => menuController?.onMenuBtnTouched(false);

    public void onCristalBtnTouched() => menuController?.onCristalBtnTouched();

    public void onLockToggle(bool isOn) => menuController?.onLockToggleTouched(isOn);

    /// <summary>
    /// With init the state is set silently and the animator gets a Set trigger, so the menu
    /// controller is not called back through onLockToggle. Without it, the toggle's own setter is
    /// used and the animator gets a Shift trigger.
    /// </summary>
    public void setLockToggleOn(bool isOn, bool init)
    {
        if (lockToggle is not null)
        {
            if (init) lockToggle.SetIsOnWithoutNotify(isOn);
            else lockToggle.IsOn = isOn;
        }
        if (lockToggleIcon is not null) lockToggleIcon.Sprite = isOn ? lockIconLocked : lockIconUnlocked;
        if (lockBorderGradient is not null) lockBorderGradient.Enabled = isOn;
        fireToggleTrigger(isOn ? (init ? SetRight : ShiftRight) : (init ? SetLeft : ShiftLeft));
        // While the crystal loop runs this passes false even for a locked toggle; the loop shows
        // the highlight again on its next turn if the controller reports a locked light.
        showHighlight(isOn && checkForLockHighlightRoutine is null);
        updateLockToggleColors();
    }

    /// <summary>Shows or hides the toggle; showing does nothing until the story has unlocked the light lock.</summary>
    public void setLockToggleActive(bool setActive)
    {
        // Only showing is gated by the save; hiding goes through in every case. A missing save
        // state counts as not unlocked.
        if (setActive && KstSaveManager.getSaveState() is not { saveData.isLightLockBtnUnlocked: true }) return;
        if (setActive) setLockToggleStyle(currentPerso());
        (lockToggleGameObject ?? lockToggle?.GameObject)?.SetActive(setActive);
        if (!setActive) return;
        // Fired after the object is activated, so that the animator is live when it receives the
        // trigger. The Set variant is used because the state itself has not changed.
        fireToggleTrigger(lockToggle is { IsOn: true } ? SetRight : SetLeft);
        updateLockToggleColors();
    }

    /// <summary>
    /// Chooses the colour set and repaints at once. Another character throws, so a new one needs
    /// its own set here.
    /// </summary>
    public void setLockToggleStyle(eMainPerso perso)
    {
        currentSetData = perso switch
        {
            eMainPerso.thesee => theseeLock,
            eMainPerso.asterion => asterionLock,
            _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
        };
        updateLockToggleColors();
    }

    public void updateLockToggleColors()
    {
        if (currentSetData is null)
        {
            // setLockToggleStyle fills currentSetData and calls this method again, which then
            // paints. Both colour sets must stay non-null, since that is what ends the mutual
            // call.
            setLockToggleStyle(currentPerso());
            return;
        }
        var on = lockToggle is { IsOn: true };
        if (lockToggleBg is not null) lockToggleBg.Color = on ? currentSetData.lockedBgColor : currentSetData.unlockedBgColor;
        if (lockToggleBorder is not null) lockToggleBorder.Color = on ? currentSetData.lockedBorderColor : currentSetData.unlockedBorderColor;
        if (lockToggleLabel is not null) lockToggleLabel.Color = on ? currentSetData.lockedBorderColor : currentSetData.unlockedBorderColor;
        if (lockToggleIcon is not null) lockToggleIcon.Color = on ? currentSetData.lockedBorderColor : currentSetData.unlockedBorderColor;
        if (lockToggleIcon is not null) lockToggleIcon.Sprite = on ? lockIconLocked : lockIconUnlocked;
    }

    /// <summary>
    /// An open chapter decides first, then the save's current character, and Thesee when there is
    /// neither.
    /// </summary>
    private static eMainPerso currentPerso()
    {
        if (ChapterController.isChapterOpened && ChapterController.currentChapter is { } chapter) return chapter.thisPerso;
        return KstSaveManager.getSaveState() is { } state ? state.getCurrentPerso() : eMainPerso.thesee;
    }

    private void fireToggleTrigger(int hash)
    {
        // An animator without a controller has no triggers to set, so it is skipped.
        if (lockToggleAnimator is { Controller: not null }) lockToggleAnimator.SetTrigger(hash);
    }

    /// <summary>
    /// The pulse speed comes from the argument, then from the settings, then 0.5. Hiding leaves the
    /// speed untouched.
    /// </summary>
    private void showHighlight(bool show, float? pulse = null)
    {
        lockToggleHighlight?.SetActive(show);
        if (show && lockToggleHighlightAnimator is not null)
            lockToggleHighlightAnimator.Speed = pulse ?? settings?.lightLockBtnHighlightPulseSpeedDefault ?? 0.5f;
    }

    public void forceLightLockHighlight() => showHighlight(true);

    public void onCristalLoaded()
    {
        // Cancels an earlier loop first, so that two loads in a row leave one loop running. The
        // new token is linked to the object's destruction, which therefore ends the loop as well.
        checkForLockHighlightRoutine?.Cancel();
        var cts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        checkForLockHighlightRoutine = cts;
        checkLockHighlight(cts.Token).Forget(this);
    }

    public void onCristalUnloaded()
    {
        checkForLockHighlightRoutine?.Cancel();
        checkForLockHighlightRoutine = null;
        // The field is cleared and the highlight set anew: a locked light returns to the default
        // pulse speed, an unlocked one loses the highlight.
        showHighlight(menuController is { isLockingLight: true });
    }

    /// <summary>
    /// Polls the lock each frame, because it can change while the crystal is loaded. The first pass
    /// runs inside onCristalLoaded, before the first await, so the faster pulse starts without a
    /// frame's delay.
    /// </summary>
    private async Task checkLockHighlight(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            if (menuController is { isLockingLight: true })
                showHighlight(true, settings?.lightLockBtnHighlightPulseSpeedDuringCrystal ?? 1.5f);
            else if (IsLockHighlightShown) showHighlight(false);
            await FrameTasks.NextFrame(token);
        }
    }

    /// <summary>
    /// Greys or restores the three images and records the flag. A press on the button is still
    /// forwarded to the menu controller in either state.
    /// </summary>
    public void toggleCristal(bool enable)
    {
        GrayscaleAmountValue = enable ? 0f : 1f;
        tint(cristalBtnColorImg, _colorImgTint, enable);
        // updateCrystalChargesNb also writes this image's colour, so the later of the two calls
        // decides the badge background.
        tint(cristalBtnNumberBgImg, _numberBgTint, enable);
        tint(cristalBtnNumberBorderImg, _numberBorderTint, enable);
        IsCristalBtnEnabled = enable;
    }

    private static void tint(Image? image, Color authored, bool enable)
    {
        if (image is null) return;
        if (enable)
        {
            image.Color = authored;
            return;
        }
        // Weighted brightness, then darkened: white gives 1 × 0.45 = 0.45 in each channel, pure
        // red 0.299 × 0.45, about 0.135. Alpha is kept, so transparent parts stay transparent.
        var grey = (0.299f * authored.R + 0.587f * authored.G + 0.114f * authored.B) * GreyedTint;
        image.Color = new Color(grey, grey, grey, authored.A);
    }

    public void showCristalBtn()
    {
        cristalBtnObject?.SetActive(true);
        if (cristalBtnBgImg is not null) cristalBtnBgImg.Enabled = true;
        if (cristalBtnColorImg is not null) cristalBtnColorImg.Enabled = true;
        // The badge comes last and depends on the count label, so the label's text must be written
        // before this method is called.
        showCristalBtnChargesNb();
    }

    public void hideCristalBtn()
    {
        if (cristalBtnBgImg is not null) cristalBtnBgImg.Enabled = false;
        if (cristalBtnColorImg is not null) cristalBtnColorImg.Enabled = false;
        cristalBtnObject?.SetActive(false);
        hideCristalBtnNumber();
    }

    /// <summary>
    /// A missing background image counts as visible. The canvas group's alpha is not looked at, so
    /// this can be true while the whole HUD is hidden.
    /// </summary>
    public bool isCristalBtnVisible() => cristalBtnObject is { ActiveInHierarchy: true } && (cristalBtnBgImg is null || cristalBtnBgImg.Enabled);

    public void showCristalBtnChargesNb()
    {
        if (cristalCountLabel is null || string.IsNullOrEmpty(cristalCountLabel.Text))
        {
            hideCristalBtnNumber();
            return;
        }
        setBadge(true);
    }

    public void hideCristalBtnNumber() => setBadge(false);

    /// <summary>
    /// Background, number and border switch together, so the badge is never half drawn by these
    /// calls.
    /// </summary>
    private void setBadge(bool on)
    {
        if (cristalBtnNumberBgImg is not null) cristalBtnNumberBgImg.Enabled = on;
        if (cristalCountLabel is not null) cristalCountLabel.Enabled = on;
        if (cristalBtnNumberBorderImg is not null) cristalBtnNumberBorderImg.Enabled = on;
    }

    /// <summary>
    /// With 3 charges for Thesee, the gradient goes on, the label reads 3 in black on white, and
    /// the button appears with its badge. With 0 or fewer, the gradient and badge go off but the
    /// button itself stays as it was.
    /// </summary>
    public void updateCristalCharges(int charges)
    {
        var perso = ChapterController.isChapterOpened && ChapterController.currentChapter is { } c ? c.thisPerso : eMainPerso.thesee;
        if (crystalBtnColorGradient is not null) crystalBtnColorGradient.Enabled = charges > 0;
        if (charges > 0)
        {
            updateCrystalChargesNb(charges, perso);
            return;
        }
        if (cristalCountLabel is not null) cristalCountLabel.Text = "";
        hideCristalBtnNumber();
    }

    /// <summary>
    /// Writes the number in the character's colours, then shows the button. Called directly with 0
    /// it still writes the digit but does not show the button.
    /// </summary>
    public void updateCrystalChargesNb(int charges, eMainPerso perso)
    {
        var thesee = perso == eMainPerso.thesee;
        if (cristalBtnNumberBgImg is not null) cristalBtnNumberBgImg.Color = thesee ? Color.White : Color.Black;
        if (cristalCountLabel is not null)
        {
            cristalCountLabel.Color = thesee ? Color.Black : Color.White;
            cristalCountLabel.Text = charges.ToString(CultureInfo.InvariantCulture);
        }
        if (charges > 0) showCristalBtn();
    }

    public void shakeCristal() => cristalShake?.shake();

    public void setCristalBtnGlow(bool on)
    {
        // The badge border's animation runs only together with the glow; both start switched off
        // in build.
        cristalBtnGlowGameObject?.SetActive(on);
        if (crystalBtnNumberBorderAnim is not null) crystalBtnNumberBorderAnim.Enabled = on;
    }
}
