/*
 * Keeps the two point counts, derives the ratios and writes them to the gauge properties of the
 * moon materials. updateMinoLevels is the main way in: getMinoLevels takes the points,
 * calcMinoRatios sets the old ratios aside and computes new ones, then renderMinoLevels writes the
 * gauges at once, fills the mini moon, or starts the large moon's sequence after a delay. Fills
 * begin at the old ratios, so a change must be computed before it is drawn. build has to come
 * first, since it gives each moon its own material. Renewing a cancellation source cancels the
 * animation that held the previous token.
 */
using System.Globalization;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light;

/// <summary>
/// The moon gauge: turns the two characters' mino points into one balance (two ratios summing to 1) and shows it on
/// the mini moon of the HUD and, after a consequence's damage, on an animated large moon. Registers itself in the
/// registry when built; every change of the balance is broadcast with Thesee's ratio.
/// </summary>
public partial class ClepsydreController : ClepsydreObject
{
    /// <summary>
    /// These names must match the shaders' properties. GaugeNoir and MiniMoonGauge have the same
    /// text but go to different materials, so writing one leaves the other moon alone.
    /// </summary>
    public const string GaugeNoir = "_si2";
    public const string DisplayScreenGaugeNoir = "_si0";
    public const string Apparition = "_si6";
    public const string ApparitionFond = "_si11";
    public const string ActivationBlanc = "_a1";
    public const string ActivationNoir = "_a2";
    public const string LuneGUIPosY = "_LuneGUIPosY";
    public const string MiniMoonGauge = "_si2";
    public const string MiniMoonActivationEffect = "_s";
    public const string MiniMoonColorBorder = "_ColorBorder";
    public const string DisplayMoonOpacity = "_opa";
    public const string LargeMoonSaturatedLabel = "Large moon saturated";
    public const float baseLargeMoonPosY = 170f;

    public ClepsydreMainSettings settings = new();
    public Canvas? moonCanvas;
    public KstSafePaddingDelta? safePaddingDelta;
    public RawImage? fxLargeMoonImage;
    public RawImage? fxMiniMoonImage;
    public Image? fxLargeMoonSaturatedMask;
    public Image? fxMiniMoonSaturatedMask;
    public SpriteAsync? saturatedLargeMoonTheSpriteAsync;
    public SpriteAsync? saturatedLargeMoonAstSpriteAsync;
    public Sprite? saturatedMiniMoonThe;
    public Sprite? saturatedMiniMoonAst;
    public DebugGenericLayer? debugCanvas;
    public TextLabel? minoTheseeLabel;
    public TextLabel? minoAsterionLabel;

    public CanvasGroup? largeMoonCanvasGroup;
    public CanvasGroup? miniMoonCanvasGroup;
    public CanvasGroup? fxLargeMoonSaturatedMaskCanvasGroup;
    public CanvasGroup? fxMiniMoonSaturatedMaskCanvasGroup;

    /// <summary>
    /// The points behind the current ratios; getMinoLevels compares incoming points with them to
    /// tell whether anything changed.
    /// </summary>
    public int minoThesee;
    public int minoAsterion;
    /// <summary>Thesee's share of the balance, 0 to 1.</summary>
    public float minoRatioThesee;
    public float minoRatioAsterion;
    /// <summary>
    /// The ratios before the last change of points, from which the fills start.
    /// </summary>
    public float minoRatioTheseeOld;
    public float minoRatioAsterionOld;
    /// <summary>
    /// Renewed when a newer large moon sequence starts and when the object is destroyed.
    /// </summary>
    private CancellationTokenSource largeMoonCts = new();
    private CancellationTokenSource miniMoonGlowCts = new();
    /// <summary>
    /// Remembers which holder the saturated sequence chose, so that the fade-out unloads that one.
    /// </summary>
    public SpriteAsync? currentLargeMoonSaturatedSpriteAsync;
    public bool isMiniMoonGlowing;
    /// <summary>
    /// Replaced in build; until then, writes land on a material this class has given to no image.
    /// </summary>
    private Material _largeMoonMaterial = new(Shader.SpriteDefault, "large moon");
    private Material _miniMoonMaterial = new(Shader.SpriteDefault, "mini moon");

    /// <summary>From the start of a large-moon update to the end of its sequence.</summary>
    public bool IsAnimating { get; set; }

    public ClepsydreMainSettings Settings => settings;

    public DebugGenericLayer? DebugCanvas => debugCanvas;

    public Material LargeMoonMaterial => _largeMoonMaterial;

    public Material MiniMoonMaterial => _miniMoonMaterial;

    public float getCurrentMinoRatioThesee() => minoRatioThesee;

    public override void build()
    {
        base.build();
        KstQueries.setClepsydreController(this);
        // The groups are looked up before the hide calls below, which do nothing on a null group.
        // In the same way the materials are made before the clear calls, which would otherwise
        // reset the ones about to be replaced.
        largeMoonCanvasGroup = fxLargeMoonImage?.GameObject.GetComponent<CanvasGroup>();
        miniMoonCanvasGroup = fxMiniMoonImage?.GameObject.GetComponent<CanvasGroup>();
        fxLargeMoonSaturatedMaskCanvasGroup = fxLargeMoonSaturatedMask?.GameObject.GetComponent<CanvasGroup>();
        fxMiniMoonSaturatedMaskCanvasGroup = fxMiniMoonSaturatedMask?.GameObject.GetComponent<CanvasGroup>();
        _largeMoonMaterial = ownMaterial(fxLargeMoonImage, "large moon");
        _miniMoonMaterial = ownMaterial(fxMiniMoonImage, "mini moon");
        hideLargeMoon();
        hideMiniMoon();
        clearLargeMoonFx();
        clearMiniMoonFx();
        _displayMoonMaterial = ownMaterial(displayScreenMoonRawImage, "moon screen");
        hideDisplayScreen();
    }

    /// <summary>
    /// Copies the authored material, so the values animated here stay off the asset and off other
    /// images that use it. Without an image the material is still returned, unattached, which lets
    /// callers set properties with no null test.
    /// </summary>
    private static Material ownMaterial(RawImage? image, string name)
    {
        var material = image?.Material is { } authored ? new Material(authored) : new Material(Shader.SpriteDefault, name);
        if (image is not null) image.Material = material;
        return material;
    }

    public override void setup()
    {
        base.setup();
        // Paired with the unsubscribe in destroy.
        EngineManager.manager?.subscribe(this);
        putDialogViewBelowDisplayScreen();
    }

    public override void setupLate()
    {
        base.setupLate();
        // Needs no save, so it comes before the early return.
        updateLargeMoonPosY();
        if (KstSaveManager.getSaveState()?.saveData is not { } data) return;
        // A saved bad consequence shows its saturated mini moon at full alpha, with no sequence.
        // Thesee's flag is tested first, as in largeMoonAnimation, so both places agree if both
        // flags are set.
        if (data.isTheseeBadCons) showMiniSaturated(eMainPerso.thesee, 1f);
        else if (data.isAsterionBadCons) showMiniSaturated(eMainPerso.asterion, 1f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Each handler added here is removed in OnDisable; one left behind would be called twice
        // after the next enable.
        KstEvents.OnChapterChanged += onChapterChanged;
        KstEvents.ChapterUnloadedEvt += onChapterUnloaded;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        KstEvents.OnChapterChanged -= onChapterChanged;
        KstEvents.ChapterUnloadedEvt -= onChapterUnloaded;
    }

    public override void updateEngine()
    {
        base.updateEngine();
        // Only while the layer is shown: the labels are not rewritten every frame for nobody.
        if (debugCanvas is not { Enabled: true, IsVisible: true } || !KstSaveManager.manager.hasSave()) return;
        // The labels show the saved points, which can differ from minoThesee and minoAsterion
        // until the next updateMinoLevels.
        var data = KstSaveManager.getSaveState()!.saveData;
        if (minoTheseeLabel is not null) minoTheseeLabel.Text = data.pmThesee.ToString(CultureInfo.InvariantCulture);
        if (minoAsterionLabel is not null) minoAsterionLabel.Text = data.pmAsterion.ToString(CultureInfo.InvariantCulture);
    }

    public override void destroy()
    {
        // Renewed only for its cancel: a sequence waiting in a delay must not go on with the moon
        // after destruction.
        renew(ref largeMoonCts);
        base.destroy();
        EngineManager.manager?.unsubscribe(this);
    }

    private void onChapterChanged(ChapterController chapter)
    {
        showMiniMoon();
        // Any character but Asterion gets Thesee's colour. It is set even if the moon is still
        // locked and hidden, so it is already right when the moon appears.
        _miniMoonMaterial.SetColor(MiniMoonColorBorder, chapter.thisPerso == eMainPerso.asterion ? settings.miniMoonBorderColorAst : settings.miniMoonBorderColorThe);
    }

    private void onChapterUnloaded(eChapter chapter, eMainPerso perso) => hideLargeMoon();

    // ---- balance ----

    /// <summary>Takes the points (the saved ones without <paramref name="minoPointsToShow"/>) and redraws the moon.</summary>
    public virtual void updateMinoLevels(bool withAnim, bool isLargeMoonAnimation, int[]? minoPointsToShow = null)
    {
        // A lack of change is only logged and drawing goes on. The old ratios were not replaced,
        // so an animation then repeats the last move.
        if (!getMinoLevels(minoPointsToShow)) Debug.LogWarning(getStamp() + " Should update mino levels but no change detected", this);
        renderMinoLevels(withAnim, isLargeMoonAnimation);
    }

    /// <summary>Stores the points and recomputes the ratios when they changed; whether they did.</summary>
    public bool getMinoLevels(int[]? minoPointsToShow = null)
    {
        int thesee, asterion;
        // Points passed in win over the save, index 0 for Thesee and 1 for Asterion. An array with
        // fewer than two entries counts as none.
        if (minoPointsToShow is { Length: >= 2 })
        {
            thesee = minoPointsToShow[0];
            asterion = minoPointsToShow[1];
        }
        else if (KstSaveManager.getSaveState()?.saveData is { } data)
        {
            thesee = data.pmThesee;
            asterion = data.pmAsterion;
        }
        else
        {
            // With neither points nor save, the current values are compared with themselves and
            // the method returns false.
            thesee = minoThesee;
            asterion = minoAsterion;
        }
        if (thesee == minoThesee && asterion == minoAsterion) return false;
        minoThesee = thesee;
        minoAsterion = asterion;
        calcMinoRatios();
        return true;
    }

    private void calcMinoRatios()
    {
        // Set aside before the new values are written; otherwise the fills would start where they
        // end.
        minoRatioTheseeOld = minoRatioThesee;
        minoRatioAsterionOld = minoRatioAsterion;
        // The lead that moves the gauge fully to one side; larger leads are cut to it. With
        // moonStatesNb at 10, half is 5: 8 points against 5 give 0.5 + 0.5 * 3 / 5 = 0.8 and 0.2,
        // while 12 against 5 gives 1 and 0.
        var half = settings.moonStatesNb * 0.5f;
        if (minoThesee == minoAsterion)
        {
            minoRatioThesee = 0.5f;
            minoRatioAsterion = 0.5f;
        }
        else if (minoThesee > minoAsterion)
        {
            minoRatioThesee = 0.5f + 0.5f * Math.Min(minoThesee - minoAsterion, half) / half;
            minoRatioAsterion = 1f - minoRatioThesee;
        }
        else
        {
            minoRatioAsterion = 0.5f + 0.5f * Math.Min(minoAsterion - minoThesee, half) / half;
            minoRatioThesee = 1f - minoRatioAsterion;
        }
        // Sent once both ratios are set, so a listener that reads this controller finds the new
        // balance.
        KstEvents.sendMinoMoonChangedEvt(minoRatioThesee);
    }

    private void renderMinoLevels(bool withAnim, bool isLargeMoonAnimation)
    {
        if (!withAnim)
        {
            _largeMoonMaterial.SetFloat(GaugeNoir, minoRatioThesee);
            _miniMoonMaterial.SetFloat(MiniMoonGauge, minoRatioThesee);
            return;
        }
        if (!isLargeMoonAnimation)
        {
            // The mini moon plays its own fill while the large one just takes the final value.
            startMiniMoonAnimation().Forget(this);
            _largeMoonMaterial.SetFloat(GaugeNoir, minoRatioThesee);
            return;
        }
        // Set before the delay, so the wait counts as animating too. The mini gauge is left alone
        // here; the sequence moves it after the large fill.
        IsAnimating = true;
        // Cancels the previous token, so a sequence still waiting in a delay does not carry on
        // beside the new one.
        var token = renew(ref largeMoonCts);
        waitXSecondsThenDoAction(settings.fxDelayBeforeAnim, () => largeMoonAnimation(token).Forget(this), token);
    }

    // ---- faces ----

    public void showMiniMoon()
    {
        // Until the save has the button unlocked, the request is ignored.
        if (KstSaveManager.getSaveState()?.saveData is not { isMiniMoonBtnUnlocked: true }) return;
        setMiniMoonVisible(true);
    }

    public void hideMiniMoon() => setMiniMoonVisible(false);

    // The mini moon is the moon screen's button: hidden, it takes no taps meant for the map below it.
    private void setMiniMoonVisible(bool visible)
    {
        if (miniMoonCanvasGroup is null) return;
        miniMoonCanvasGroup.Alpha = visible ? 1f : 0f;
        miniMoonCanvasGroup.BlocksRaycasts = visible;
    }

    public void showLargeMoon()
    {
        if (largeMoonCanvasGroup is not null) largeMoonCanvasGroup.Alpha = 1f;
    }

    public void hideLargeMoon()
    {
        if (largeMoonCanvasGroup is not null) largeMoonCanvasGroup.Alpha = 0f;
    }

    /// <summary>
    /// Hides the moon along with its effects, so a caller that wants it seen must call
    /// showLargeMoon afterwards. The gauge value is kept.
    /// </summary>
    public void clearLargeMoonFx()
    {
        hideLargeMoon();
        _largeMoonMaterial.SetFloat(ApparitionFond, 0f);
        _largeMoonMaterial.SetFloat(Apparition, 0f);
        _largeMoonMaterial.SetFloat(ActivationBlanc, 0f);
        _largeMoonMaterial.SetFloat(ActivationNoir, 0f);
    }

    public void clearMiniMoonFx() => _miniMoonMaterial.SetFloat(MiniMoonActivationEffect, 0f);

    /// <summary>
    /// The safe top offset is added to the base: an offset of 40 gives 210, and without a padding
    /// component the result is 170.
    /// </summary>
    public void updateLargeMoonPosY() => _largeMoonMaterial.SetFloat(LuneGUIPosY, (safePaddingDelta?.getTopOffset() ?? 0f) + baseLargeMoonPosY);

    /// <summary>
    /// Clears and deactivates both masks but unloads no asset; fadeOutLargeSaturated does that for
    /// the large moon.
    /// </summary>
    public void resetSaturatedMoon()
    {
        foreach (var mask in new[] { fxLargeMoonSaturatedMask, fxMiniMoonSaturatedMask })
        {
            if (mask is null) continue;
            mask.Sprite = null;
            mask.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Callers pass alpha 1 to restore a saved state and 0 in the large moon sequence, which fades
    /// the mask in at its end. The object is activated because resetSaturatedMoon leaves it
    /// inactive.
    /// </summary>
    private void showMiniSaturated(eMainPerso perso, float alpha)
    {
        if (fxMiniMoonSaturatedMask is null) return;
        fxMiniMoonSaturatedMask.GameObject.SetActive(true);
        if (fxMiniMoonSaturatedMaskCanvasGroup is not null) fxMiniMoonSaturatedMaskCanvasGroup.Alpha = alpha;
        fxMiniMoonSaturatedMask.Sprite = miniSaturatedSprite(perso);
    }

    /// <summary>
    /// Only the two characters have a saturated picture, so any other value throws.
    /// </summary>
    private Sprite? miniSaturatedSprite(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => saturatedMiniMoonThe,
        eMainPerso.asterion => saturatedMiniMoonAst,
        _ => throw new ArgumentOutOfRangeException(nameof(perso)),
    };

    // ---- animations ----

    private Task fade(Material material, string property, float from, float to, float speed, bool ease, CancellationToken token = default)
        => animate(y => material.SetFloat(property, from + (to - from) * y), () => material.SetFloat(property, to), null,
            new AnimationParams { curve = ease ? EaseCurve01 : LinearCurve01, speed = speed }, token);

    /// <summary>
    /// Without a group the task is already complete, so an awaiting caller goes on with no delay.
    /// The end callback writes the exact target.
    /// </summary>
    private Task fadeGroup(CanvasGroup? group, float from, float to, float speed, CancellationToken token = default)
        => group is null ? Task.CompletedTask
            : animate(y => group.Alpha = from + (to - from) * y, () => group.Alpha = to, null, new AnimationParams { curve = EaseCurve01, speed = speed }, token);

    /// <summary>
    /// The awaited steps set the pace: appearance, wave, fill, saturated picture if any, pause,
    /// disappearance. Calls ended with Forget run beside them. The token goes to the delays, so a
    /// cancel takes effect there while a fade in progress runs on.
    /// </summary>
    private async Task largeMoonAnimation(CancellationToken token)
    {
        clearLargeMoonFx();
        updateLargeMoonPosY();
        showLargeMoon();
        fade(_miniMoonMaterial, MiniMoonActivationEffect, 0f, 1f, settings.fxMiniMoonActivationFxFadeInSpeed, false).Forget(this);
        await fade(_largeMoonMaterial, Apparition, 0f, 1f, settings.fxFadeInMoonSpeed, true);

        var data = KstSaveManager.getSaveState()?.saveData;
        // A bad consequence drives the gauge to its end whatever the ratio: at 0.8 it goes to 1
        // for Thesee or 0 for Asterion. minoRatioThesee itself is not changed.
        var destination = data is { isTheseeBadCons: true } ? 1f : data is { isAsterionBadCons: true } ? 0f : minoRatioThesee;

        await FrameTasks.Delay(settings.fxDelayBeforeFill, token);
        // A rise in Thesee's share uses ActivationBlanc; a fall, or no movement, uses
        // ActivationNoir.
        var wave = minoRatioTheseeOld < destination ? ActivationBlanc : ActivationNoir;
        fade(_largeMoonMaterial, wave, 0f, 1f, settings.fxBlueWaveSpeed, false).Forget(this);
        await FrameTasks.Delay(settings.fxDelayAfterBluePulse, token);
        var old = minoRatioTheseeOld;
        // The gauge may hold another value, such as the end reached by a bad consequence, so it is
        // put at the start of the fill first.
        _largeMoonMaterial.SetFloat(GaugeNoir, old);
        // Chapter zero fills at about a third of the usual speed: a setting of 3 becomes 0.99.
        var fillSpeed = ChapterController.currentChapter is { thisChapter: eChapter.zero } ? settings.fxFillSpeed * 0.33f : settings.fxFillSpeed;
        await fade(_largeMoonMaterial, GaugeNoir, old, destination, fillSpeed, true);

        eMainPerso? saturated = data is { isTheseeBadCons: true } ? eMainPerso.thesee : data is { isAsterionBadCons: true } ? eMainPerso.asterion : null;
        if (saturated is { } perso)
        {
            showMiniSaturated(perso, 0f);
            fxLargeMoonSaturatedMask?.GameObject.SetActive(true);
            currentLargeMoonSaturatedSpriteAsync = perso == eMainPerso.thesee ? saturatedLargeMoonTheSpriteAsync : saturatedLargeMoonAstSpriteAsync;
            if (currentLargeMoonSaturatedSpriteAsync is { assetRef: not null } holder)
            {
                // Awaited so that the picture is in place before its mask fades in. A holder with
                // no asset reference is passed over and the sequence goes on.
                await holder.loadAssetAsync(LargeMoonSaturatedLabel);
                if (fxLargeMoonSaturatedMask is not null) fxLargeMoonSaturatedMask.Sprite = holder.Asset;
            }
            // Turns a time into a speed: a delay of 2 gives 0.5. Zero or less cannot be inverted
            // usefully, so a very high speed stands for an almost immediate fade.
            var inSpeed = settings.fxDelayBeforeFadeOutGlobal > 0f ? 1f / settings.fxDelayBeforeFadeOutGlobal : 1000f;
            // Not awaited, so it overlaps the delay below, and tied to the object's lifetime
            // instead of the sequence's token.
            fadeGroup(fxLargeMoonSaturatedMaskCanvasGroup, 0f, 1f, inSpeed, DestroyCancellationToken).Forget(this);
            await FrameTasks.Delay(settings.fxDelayWhenSaturated, token);
        }
        // Set only after the large fill, so the HUD does not show the result before the large moon
        // does.
        _miniMoonMaterial.SetFloat(MiniMoonGauge, destination);
        await FrameTasks.Delay(settings.fxDelayBeforeFadeOut, token);
        await FrameTasks.Delay(settings.fxDelayBeforeFadeOutGlobal, token);
        // Runs beside the moon's own fade with the same speed setting, so mask and moon leave
        // together.
        if (saturated is not null) fadeOutLargeSaturated().Forget(this);
        await fade(_largeMoonMaterial, Apparition, 1f, 0f, settings.fxFadeOutMoonSpeed, true);
        fade(_miniMoonMaterial, MiniMoonActivationEffect, 1f, 0f, settings.fxMiniMoonActivationFxFadeOutSpeed, false).Forget(this);
        // Reveals the mini mask that showMiniSaturated prepared at alpha 0.
        fadeGroup(fxMiniMoonSaturatedMaskCanvasGroup, 0f, 1f, 1f, DestroyCancellationToken).Forget(this);
        clearLargeMoonFx();
        hideLargeMoon();
        IsAnimating = false;
    }

    /// <summary>
    /// The asset is unloaded once its mask has faded to 0; earlier, the picture could vanish while
    /// still visible.
    /// </summary>
    private async Task fadeOutLargeSaturated()
    {
        await fadeGroup(fxLargeMoonSaturatedMaskCanvasGroup, 1f, 0f, settings.fxFadeOutMoonSpeed, DestroyCancellationToken);
        currentLargeMoonSaturatedSpriteAsync?.unloadAsset(LargeMoonSaturatedLabel);
    }

    /// <summary>
    /// The effect goes straight to full, then the gauge moves after a delay. The ratios are read
    /// after that delay, so points changed in the meantime are included.
    /// </summary>
    private async Task startMiniMoonAnimation()
    {
        clearMiniMoonFx();
        _miniMoonMaterial.SetFloat(MiniMoonActivationEffect, 1f);
        await FrameTasks.Delay(settings.fxDelayBeforeMiniMoonFill);
        await fade(_miniMoonMaterial, MiniMoonGauge, minoRatioTheseeOld, minoRatioThesee, settings.fxMiniMoonFillSpeed, true);
    }

    public void startMiniMoonGlow()
    {
        isMiniMoonGlowing = true;
        // The renewed source ends a glow already running, so a second start does not leave two
        // loops writing the same property.
        miniMoonGlow(renew(ref miniMoonGlowCts)).Forget(this);
    }

    public void stopMiniMoonGlow()
    {
        // Cancelled before the last write, or a fade in progress could raise the effect again
        // after it was set to 0.
        renew(ref miniMoonGlowCts);
        isMiniMoonGlowing = false;
        _miniMoonMaterial.SetFloat(MiniMoonActivationEffect, 0f);
    }

    /// <summary>
    /// One pulse is a rise from 0 to 1, a frame's wait and a fall back to 0. The token also reaches
    /// the fades and the wait, so a stop need not last until the end of a pulse.
    /// </summary>
    private async Task miniMoonGlow(CancellationToken token)
    {
        while (isMiniMoonGlowing && !token.IsCancellationRequested)
        {
            await fade(_miniMoonMaterial, MiniMoonActivationEffect, 0f, 1f, settings.fxMiniMoonActivationFxGlowSpeed, false, token);
            await FrameTasks.NextFrame(token);
            await fade(_miniMoonMaterial, MiniMoonActivationEffect, 1f, 0f, settings.fxMiniMoonActivationFxGlowSpeed, false, token);
        }
    }

    /// <summary>
    /// Taken by ref because the field itself must change: the next call has to cancel the source
    /// handed out last. Callers that only want the cancel ignore the returned token.
    /// </summary>
    private static CancellationToken renew(ref CancellationTokenSource cts)
    {
        cts.Cancel();
        cts = new CancellationTokenSource();
        return cts.Token;
    }

    // ---- developer layer ----

    public void onTheseeMinoIncBtnTouched() => changeSavedMino(eMainPerso.thesee, 1);

    public void onAsterionMinoIncBtnTouched() => changeSavedMino(eMainPerso.asterion, 1);

    public void onTheseeMinoDecBtnTouched() => changeSavedMino(eMainPerso.thesee, -1);

    public void onAsterionMinoDecBtnTouched() => changeSavedMino(eMainPerso.asterion, -1);

    /// <summary>
    /// The four buttons above change only the save data; this one brings those points into the
    /// gauge and plays the large moon sequence, even when nothing changed.
    /// </summary>
    public void onTriggerMoonButtonTouched() => updateMinoLevels(true, true, null);

    /// <summary>
    /// Points stop at 0, so a decrement at 0 leaves 0. The ratios and moons stay as they are until
    /// the next updateMinoLevels, and without a save nothing happens.
    /// </summary>
    private static void changeSavedMino(eMainPerso perso, int delta)
    {
        if (KstSaveManager.getSaveState()?.saveData is not { } data) return;
        if (perso == eMainPerso.thesee) data.pmThesee = Math.Max(0, data.pmThesee + delta);
        else data.pmAsterion = Math.Max(0, data.pmAsterion + delta);
    }
}
