/*
 * Opens, animates and closes the full-screen moon after a tap on the mini moon. The tap picks one
 * sprite holder per character from the balance, the pictures load together, and only then does the
 * fade-in start; the fade-out begun by back ends by releasing them. Loading, display and unloading
 * share the current holders, so these must not change between an opening and its unload. Two
 * buttons work in turn: the opening one is off while the screen shows, and the back one comes on
 * when a fade-in is over.
 */
using System.Collections;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light;

// The moon screen: a full-screen view of the balance with a picture of each character, fine or down.
public partial class ClepsydreController
{
    public const string MoonScreenBgLabel = "Moon screen BG";
    public const string MoonScreenTheseeLabel = "Moon screen Thesee";
    public const string MoonScreenAsterionLabel = "Moon screen Asterion";

    public CanvasGroup? displayScreenCanvasGroup;
    public Canvas? displayScreenCanvas;
    public Button? displayScreenBtn;
    public Button? displayScreenBackBtn;
    public RawImage? displayScreenMoonRawImage;
    public Image? displayScreenBgImage;
    public Image? displayScreenTheseeImage;
    public Image? displayScreenAsterionImage;
    public AtlasedSpriteAsync? bgSpriteAsync;
    public AtlasedSpriteAsync? theseeOkSpriteAsync;
    public AtlasedSpriteAsync? theseeDownSpriteAsync;
    public AtlasedSpriteAsync? asterionOkSpriteAsync;
    public AtlasedSpriteAsync? asterionDownSpriteAsync;
    /// <summary>
    /// The holders chosen at the last opening. Unloading goes through them, so the pictures
    /// released are the ones that were loaded, even if the balance has moved since.
    /// </summary>
    public AtlasedSpriteAsync? currTheSpriteAsync;
    public AtlasedSpriteAsync? currAstSpriteAsync;
    /// <summary>
    /// Starts as a plain material so that it is never null; build replaces it with this
    /// controller's own copy.
    /// </summary>
    private Material _displayMoonMaterial = new(Shader.SpriteDefault, "moon screen");

    /// <summary>From the start of the screen's fade-in to the start of its fade-out.</summary>
    public bool IsDisplayScreenVisible { get; set; }

    public Material DisplayMoonMaterial => _displayMoonMaterial;

    public void onMiniMoonBtnTouched()
    {
        var state = KstSaveManager.getSaveState();
        // A null state fails the first test, so the later reads of state are reached only when
        // there is one.
        if (state?.saveData is not { isMiniMoonBtnUnlocked: true } || FlashAction.IsFlashAnimationRunning || state.isGameEnded) return;
        if (hasMenuControl && (menuControl!.endScreenPanel is { IsVisible: true } || menuControl.achievementPanelEnd is { IsVisible: true })) return;
        var sfx = hasSndControl ? sndControl!.sndGlobalSfx : null;
        // After a bad consequence for either character the screen stays closed, and a sound tells
        // the player so.
        if (state.isBadCons(eMainPerso.thesee) || state.isBadCons(eMainPerso.asterion))
        {
            sfx?.playMoonBtnLocked();
            return;
        }
        if (hasAvatarControl) avatarControl!.stopAvatar();
        sfx?.playMoonBtn(true);
        updateDisplayMoon();
        // The holders must be set before openWhenLoaded, which loads whatever they point at. At
        // most one character is shown down; with ePerso.none both take their fine picture.
        var down = getPersoDown();
        currTheSpriteAsync = down == ePerso.thesee ? theseeDownSpriteAsync : theseeOkSpriteAsync;
        currAstSpriteAsync = down == ePerso.asterion ? asterionDownSpriteAsync : asterionOkSpriteAsync;
        openWhenLoaded().Forget(this);
    }

    /// <summary>
    /// Loading is awaited before the fade so that the images are filled when the screen appears.
    /// The back key watch starts from the fade's end callback.
    /// </summary>
    private async Task openWhenLoaded()
    {
        await loadDisplayScreenSprites();
        updateDisplaySprites();
        startDisplayScreenFadeIn(checkForBackPressed);
    }

    public void onMoonDisplayBackBtnTouched() => back();

    /// <summary>
    /// Serves both the back button and the back key. While the dialogue waits for the moon button
    /// action, the request is dropped and the screen stays open. The sprites are released in the
    /// fade-out's callback, because they are on view until then.
    /// </summary>
    public void back()
    {
        if (hasDialControl && dialControl!.dialView is { IsWaitingForMoonBtnAction: true }) return;
        if (hasSndControl) sndControl!.sndGlobalSfx?.playMoonBtn(false);
        startDisplayScreenFadeOut(unloadDisplayScreenSprites);
        // Switching the button off also ends watchBackKey, whose loop runs only while it is
        // enabled.
        setButton(displayScreenBackBtn, false);
    }

    /// <summary>The character shown down: the one with more mino points, unless the balance is within the tolerance.</summary>
    public ePerso getPersoDown()
    {
        // The ratios are complements, so their difference is twice the distance from 0.5, hence
        // the factor 2. With a margin of 0.1, ratios 0.58 and 0.42 differ by 0.16, under 0.2, and
        // nobody is down; 0.62 and 0.38 differ by 0.24 and Thesee is.
        if (Math.Abs(minoRatioThesee - minoRatioAsterion) < 2f * settings.displayScreenToleranceMargin) return ePerso.none;
        return minoRatioThesee > minoRatioAsterion ? ePerso.thesee : ePerso.asterion;
    }

    /// <summary>
    /// Copies the ratio as it is now; a later change of the balance reaches this material only
    /// through another call.
    /// </summary>
    public void updateDisplayMoon() => _displayMoonMaterial.SetFloat(DisplayScreenGaugeNoir, minoRatioThesee);

    /// <summary>
    /// The loads run side by side and the task ends with the slowest. A holder that is null or has
    /// no asset reference is skipped and does not hold up the opening.
    /// </summary>
    public async Task loadDisplayScreenSprites()
    {
        var loads = new List<Task>(3);
        if (bgSpriteAsync is { assetRef: not null }) loads.Add(bgSpriteAsync.loadAssetAsync(MoonScreenBgLabel));
        if (currTheSpriteAsync is { assetRef: not null }) loads.Add(currTheSpriteAsync.loadAssetAsync(MoonScreenTheseeLabel));
        if (currAstSpriteAsync is { assetRef: not null }) loads.Add(currAstSpriteAsync.loadAssetAsync(MoonScreenAsterionLabel));
        await Task.WhenAll(loads);
    }

    public void updateDisplaySprites()
    {
        if (displayScreenBgImage is not null) displayScreenBgImage.Sprite = bgSpriteAsync?.Asset;
        if (displayScreenTheseeImage is not null) displayScreenTheseeImage.Sprite = currTheSpriteAsync?.Asset;
        if (displayScreenAsterionImage is not null) displayScreenAsterionImage.Sprite = currAstSpriteAsync?.Asset;
    }

    /// <summary>
    /// The images let go of their sprites before the assets are unloaded, so none of them still
    /// points at a released picture. Holders that loaded nothing are passed over.
    /// </summary>
    public void unloadDisplayScreenSprites()
    {
        if (displayScreenBgImage is not null) displayScreenBgImage.Sprite = null;
        if (displayScreenTheseeImage is not null) displayScreenTheseeImage.Sprite = null;
        if (displayScreenAsterionImage is not null) displayScreenAsterionImage.Sprite = null;
        if (bgSpriteAsync is { IsAssetLoaded: true }) bgSpriteAsync.unloadAsset(MoonScreenBgLabel);
        if (currTheSpriteAsync is { IsAssetLoaded: true }) currTheSpriteAsync.unloadAsset(MoonScreenTheseeLabel);
        if (currAstSpriteAsync is { IsAssetLoaded: true }) currAstSpriteAsync.unloadAsset(MoonScreenAsterionLabel);
    }

    public void startDisplayScreenFadeIn(Action? onDone) => StartRoutine(displayScreenFadeIn(onDone));

    public void startDisplayScreenFadeOut(Action? onFadedOut) => StartRoutine(displayScreenFadeOut(onFadedOut));

    public IEnumerator displayScreenFadeIn(Action? onDone)
    {
        IsDisplayScreenVisible = true;
        // Off before the fade begins, so a second tap cannot start another opening during it.
        setButton(displayScreenBtn, false);
        if (hasMenuControl) menuControl!.hideMainUI(true);
        // The moon's opacity is a property of its material, so it is written alongside the group's
        // alpha. The end callback is also where the screen starts to take input.
        var fadeTask = animate(y =>
            {
                _displayMoonMaterial.SetFloat(DisplayMoonOpacity, y);
                setScreenAlpha(y);
            },
            () => setScreen(1f, true), () => setScreenAlpha(0f), new AnimationParams { curve = EaseCurve01, speed = settings.displayScreenFadeSpeed });
        while (!fadeTask.IsCompleted) yield return null;
        // The loop above ends on any completion, a failed or cancelled task included. The button
        // must be on before onDone runs, because the key watch waits for it.
        setButton(displayScreenBackBtn, true);
        onDone?.Invoke();
    }

    public IEnumerator displayScreenFadeOut(Action? onFadedOut)
    {
        IsDisplayScreenVisible = false;
        setButton(displayScreenBackBtn, false);
        // Input is cut before the fade, so touches on a half-faded screen do nothing.
        setScreenInteraction(false);
        // The values run backwards: y = 0.25 gives 0.75 for both opacity and alpha.
        var fadeTask = animate(y =>
            {
                _displayMoonMaterial.SetFloat(DisplayMoonOpacity, 1f - y);
                setScreenAlpha(1f - y);
            },
            () =>
            {
                _displayMoonMaterial.SetFloat(DisplayMoonOpacity, 0f);
                setScreenAlpha(0f);
            },
            () =>
            {
                _displayMoonMaterial.SetFloat(DisplayMoonOpacity, 1f);
                setScreenAlpha(1f);
            }, new AnimationParams { curve = EaseCurve01, speed = settings.displayScreenFadeSpeed });
        while (!fadeTask.IsCompleted) yield return null;
        setButton(displayScreenBtn, true);
        if (hasMenuControl) menuControl!.showMainUI(true);
        onFadedOut?.Invoke();
    }

    /// <summary>
    /// Opens at once, with no fade, sprite loading or back key watch; the images keep the sprites
    /// they have.
    /// </summary>
    public void showDisplayScreen()
    {
        if (hasMenuControl) menuControl!.hideMainUI(true);
        setScreen(1f, true);
        setButton(displayScreenBtn, false);
        setButton(displayScreenBackBtn, true);
        IsDisplayScreenVisible = true;
    }

    /// <summary>
    /// The immediate counterpart, used by build to start from a closed screen. It releases no
    /// sprites.
    /// </summary>
    public void hideDisplayScreen()
    {
        if (hasMenuControl) menuControl!.showMainUI(true);
        setScreen(0f, false);
        setButton(displayScreenBtn, true);
        setButton(displayScreenBackBtn, false);
        IsDisplayScreenVisible = false;
    }

    public void putDialogViewBelowDisplayScreen() => setSortingOrders(90, 89);

    public void putDialogViewOnTopOfDisplayScreen() => setSortingOrders(65, 64);

    /// <summary>
    /// Both callers pass a moon order one below the screen's, which keeps the moon screen above the
    /// moon canvas wherever the pair is placed.
    /// </summary>
    private void setSortingOrders(int screen, int moons)
    {
        if (displayScreenCanvas is not null) displayScreenCanvas.SortingOrder = screen;
        if (moonCanvas is not null) moonCanvas.SortingOrder = moons;
    }

    /// <summary>While the back button is enabled, the back key closes the screen.</summary>
    public void checkForBackPressed() => watchBackKey(DestroyCancellationToken).Forget(this);

    private async Task watchBackKey(CancellationToken token)
    {
        // Started while the button is off, the loop below would end at once, hence this wait.
        // Without a back button both conditions hold, and the visible flag ends the loop instead.
        await FrameTasks.WaitUntil(() => displayScreenBackBtn is null || displayScreenBackBtn.Enabled, token);
        while (displayScreenBackBtn is null || displayScreenBackBtn.Enabled)
        {
            // back may refuse during a dialogue; the button then stays enabled and the key is
            // tested again on the next frame.
            if (PointerInput.GetKeyDown(Key.Escape)) back();
            if (displayScreenBackBtn is null && !IsDisplayScreenVisible) return;
            await FrameTasks.NextFrame(token);
        }
    }

    private void setScreen(float alpha, bool interactive)
    {
        setScreenAlpha(alpha);
        setScreenInteraction(interactive);
    }

    private void setScreenAlpha(float alpha)
    {
        if (displayScreenCanvasGroup is not null) displayScreenCanvasGroup.Alpha = alpha;
    }

    private void setScreenInteraction(bool interactive)
    {
        if (displayScreenCanvasGroup is null) return;
        displayScreenCanvasGroup.BlocksRaycasts = interactive;
        displayScreenCanvasGroup.Interactable = interactive;
    }

    private static void setButton(Button? button, bool enabled)
    {
        if (button is not null) button.Enabled = enabled;
    }
}
