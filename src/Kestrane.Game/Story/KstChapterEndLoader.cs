/*
 * Runs the chapter-end overlay as a sequence driven from outside through a single static Instance.
 * showLoader puts every visual back to its starting state and raises isVisible, which
 * startChapterEndTransition waits for before it plays the fade, the moon reset and the header
 * slide and then calls back. startLoadingFX then loops the animation, whose cycle event raises
 * isLoadingAnimationCycleOver for callers to poll. hideLoader clears both flags and the pictures.
 * The steps share the private moon material made in build and the canvas height read in setup, so
 * both must have run before the overlay is shown.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Story;

/// <summary>
/// The full-screen overlay that covers a chapter's end: it fades out from the playing character's colour, brings the
/// moon back to its balance, slides the next chapter's header up and loops its loading animation until the next
/// chapter is ready. The loading screen's hide hides it.
/// </summary>
public class KstChapterEndLoader : KstObject
{
    /// <summary>
    /// Float property names of the moon's shader, used as keys for SetFloat; they must match the
    /// shader's own names exactly.
    /// </summary>
    public const string GaugeInit = "_si0";
    public const string GaugeNoir = "_si2";
    public const string GaugeEquilibrium = "_si3";
    public const string GaugeFullBlack = "_n";
    public const string GaugeFullWhite = "_b";
    /// <summary>
    /// Trigger names of the loading animator, which must match those in its controller.
    /// </summary>
    public const string Load = "load";
    public const string Reset = "reset";
    /// <summary>
    /// Sizes the illustration and subtitle arrays, which are indexed from 0 to 5 by the ending
    /// chapter's number.
    /// </summary>
    public const int ChapterCount = 6;

    /// <summary>The loader, set when it is built.</summary>
    public static KstChapterEndLoader? Instance { get; private set; }

    /// <summary>The moon, drawn by its shader; the loader gives it a private copy of its material.</summary>
    public RawImage? moonImage;
    /// <summary>The moon image's private material.</summary>
    public Material? moonMaterial;
    public KstNoiseAnimatorController? noiseAnimatorController;
    public KstChapterEndChapterProvider? chapterEndChapterProvider;
    public TextLabel? chapterTitle;
    public TextLabel? chapterSubtitle;
    /// <summary>The illustration of each ending chapter, by chapter number.</summary>
    public Sprite?[] chapterIllusRefs = new Sprite?[ChapterCount];
    public Image? chapterIllusImage;
    public RawImage? topBorderRawImage;
    public RawImage? bottomBorderRawImage;
    public RectTransform? chapterHeaderRectTransform;
    public RectTransform? loadingMoonRectTransform;
    public RawImage? fadeImage;
    /// <summary>The string table of the title and subtitle; the title entry takes the chapter number as {0}.</summary>
    public string chapterStringsTable = "chapters";
    public string chapterTitleLocalizeStringEvt = "chapter_title";
    public string chapterSubtitleLocalizeStringEvt = "";
    /// <summary>The subtitle entry of each ending chapter, by chapter number.</summary>
    public string[] chapterSubtitleLocalizedStrings = new string[ChapterCount];

    /// <summary>
    /// A rate, not a duration: it is passed as the animation's speed, whereas the moon and slide
    /// durations below are inverted first.
    /// </summary>
    public float fadeInSpeed = 0.5f;
    public float moonResetDelayBefore = 0.5f;
    public float moonResetDuration = 5f;
    public float moonResetDelayAfter = 1f;
    public float shiftingDuration = 2f;
    public Color chapterTitleWhiteColor = Color.White;
    public Color chapterTitleBlackColor = Color.Black;
    public Color chapterBorderDarkBlueColor = new(0.08f, 0.12f, 0.3f);
    public Color chapterBorderLightBlueColor = new(0.55f, 0.7f, 0.95f);

    public Animator? animator;
    public Canvas? canvas;
    public bool isVisible;
    /// <summary>
    /// Distance in canvas units that the header and moon travel; showLoader and shiftUpAnimation
    /// both rely on it.
    /// </summary>
    public int canvasHeight;
    public Vector2 currHeaderAnchoredPosition;
    public Vector2 currMoonAnchoredPosition;
    /// <summary>
    /// Stays true after the first finished cycle until the overlay is shown or hidden again, so it
    /// tells that at least one cycle ended, not that one has just ended.
    /// </summary>
    public bool isLoadingAnimationCycleOver;

    public bool IsVisible => isVisible;

    public bool IsLoadingAnimationCycleOver => isLoadingAnimationCycleOver;

    /// <summary>
    /// Clears the static reference before the first scene, so that no loader from an earlier run in
    /// the same process is seen.
    /// </summary>
    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => Instance = null;

    public override void build()
    {
        base.build();
        Instance = this;
        canvas = GetComponent<Canvas>();
        animator = GetComponent<Animator>();
        if (animator is not null) animator.Enabled = false;
        // Copying the material keeps the gauge changes off the shared one. With no image or no
        // material, one is built from the shader, so moonMaterial is never null after this line
        // and later code can use it unchecked.
        moonMaterial = moonImage?.Material is { } shared ? new Material(shared) : new Material(Shader.ChapterEndMoon);
        if (moonImage is not null) moonImage.Material = moonMaterial;
        // Comes after the material is assigned, because hiding also zeroes the moon's gauges.
        hideLoader();
    }

    public override void setup()
    {
        base.setup();
        canvasHeight = (int)RectTransform.Of(GameObject).SizeDelta.Y;
    }

    public override void destroy()
    {
        base.destroy();
        // Clears the reference only if it is still this loader, so destroying an old one does not
        // drop a newer one that has already registered.
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the overlay at once: opaque in the playing character's colour, the moon full black above 0.6, else full white.</summary>
    public void showLoader(float currentGauge)
    {
        if (animator is not null)
        {
            animator.Enabled = true;
            // Sends the animator back to its reset state and drops any pending load request, which
            // could otherwise start the loop before startLoadingFX asks for it.
            animator.SetTrigger(Reset);
            animator.ResetTrigger(Load);
        }
        isLoadingAnimationCycleOver = false;
        // Leaves the animator three frames to take the reset trigger, then clears it so that an
        // unused one cannot fire later and interrupt the loading loop.
        waitXFramesThenDoAction(3, () => animator?.ResetTrigger(Reset));
        if (loadingMoonRectTransform is not null) loadingMoonRectTransform.AnchoredPosition = Vector2.Zero;
        // Parks the header one canvas height below its final place, the position from which
        // shiftUpAnimation starts.
        if (chapterHeaderRectTransform is not null) chapterHeaderRectTransform.AnchoredPosition = new Vector2(0f, -canvasHeight);
        var thesee = playingPerso() == eMainPerso.thesee;
        noiseAnimatorController?.setNoiseByLightState(KstQueries.getLightStateByPerso(playingPerso()));
        if (fadeImage is not null)
        {
            fadeImage.Enabled = true;
            fadeImage.Color = thesee ? Color.White : Color.Black;
        }
        var moon = moonMaterial!;
        moon.SetFloat(GaugeEquilibrium, 0f);
        moon.SetFloat(GaugeInit, 0.5f);
        moon.SetFloat(GaugeNoir, 0f);
        // The comparison is strict: a gauge of 0.6 gives the white moon and 0.61 the black one.
        // Exactly one of the two full gauges is set to 1.
        var black = currentGauge > 0.6f;
        moon.SetFloat(GaugeFullBlack, black ? 1f : 0f);
        moon.SetFloat(GaugeFullWhite, black ? 0f : 1f);
        if (canvas is not null) canvas.Enabled = true;
        // Raised last, since a transition already waiting on this flag must find the colours,
        // gauges and positions set.
        isVisible = true;
    }

    /// <summary>The fade, the moon reset and the header slide; <paramref name="onDone"/> runs at the end.</summary>
    public void startChapterEndTransition(Action? onDone) => chapterEndTransition(onDone).Forget(this);

    /// <summary>
    /// Each step is awaited in turn, so onDone runs only after the header has reached its place.
    /// </summary>
    private async Task chapterEndTransition(Action? onDone)
    {
        // Allows the transition to be requested before showLoader; it stays pending for as long as
        // the overlay is hidden.
        await FrameTasks.WaitUntil(() => isVisible);
        if (hasSndControl) sndControl!.sndGlobalSfx?.playSfxChapterEndMoon();
        var opaque = playingPerso() == eMainPerso.thesee ? Color.White : Color.Black;
        // Same colour with zero alpha, so only the opacity changes during the fade and no other
        // tint appears on the way.
        var clear = new Color(opaque.R, opaque.G, opaque.B, 0f);
        await animate(y => { if (fadeImage is not null) fadeImage.Color = Color.Lerp(opaque, clear, y); },
            () => { if (fadeImage is not null) fadeImage.Color = clear; }, null, new AnimationParams { curve = EaseCurve01, speed = fadeInSpeed });
        if (fadeImage is not null) fadeImage.Enabled = false;
        await moonResetAnimation();
        if (hasSndControl) sndControl!.sndChapterEnd?.fadeOutThenUnloadChapterEndAmb();
        await shiftUpAnimation();
        onDone?.Invoke();
    }

    /// <summary>
    /// Raises the equilibrium gauge from 0 to 1 between two pauses. The duration becomes a speed by
    /// inversion: 5 seconds gives 0.2 per second.
    /// </summary>
    public async Task moonResetAnimation()
    {
        await FrameTasks.Delay(moonResetDelayBefore);
        var moon = moonMaterial!;
        await animate(y => moon.SetFloat(GaugeEquilibrium, y), () => moon.SetFloat(GaugeEquilibrium, 1f), null,
            new AnimationParams { curve = EaseCurve01, speed = 1f / moonResetDuration });
        await FrameTasks.Delay(moonResetDelayAfter);
    }

    public async Task shiftUpAnimation()
    {
        // Falls back on 0 when no chapter is open. The title announces the following chapter while
        // the subtitle and picture are looked up by the ending one: an ending value of 2 shows
        // title number 3 with the entries at index 2.
        var ending = ChapterController.isChapterOpened ? (int)KstQueries.getCurrentChapter() : 0;
        if (chapterEndChapterProvider is not null) chapterEndChapterProvider.chapterNumber = ending + 1;
        if (chapterTitle is not null) chapterTitle.Text = titleText(ending + 1);
        if (chapterSubtitle is not null)
        {
            // An index past the array gives a null key, handled like an empty entry: a warning is
            // logged and the subtitle keeps its previous text.
            var key = ending < chapterSubtitleLocalizedStrings.Length ? chapterSubtitleLocalizedStrings[ending] : null;
            if (string.IsNullOrEmpty(key)) Debug.LogWarning(getStamp() + " No subtitle for chapter " + ending, this);
            else
            {
                chapterSubtitleLocalizeStringEvt = key;
                chapterSubtitle.Text = LocalizedStrings.GetString(chapterStringsTable, key);
            }
        }
        // Asterion gets the white title and light border, any other character the black title and
        // dark border.
        var asterion = playingPerso() == eMainPerso.asterion;
        var titleColor = asterion ? chapterTitleWhiteColor : chapterTitleBlackColor;
        if (chapterTitle is not null) chapterTitle.Color = titleColor;
        if (chapterSubtitle is not null) chapterSubtitle.Color = titleColor;
        var borderColor = asterion ? chapterBorderLightBlueColor : chapterBorderDarkBlueColor;
        if (topBorderRawImage is not null) topBorderRawImage.Color = borderColor;
        if (bottomBorderRawImage is not null) bottomBorderRawImage.Color = borderColor;
        if (chapterIllusImage is not null)
        {
            HalperUi.setPicture(chapterIllusImage, ending < chapterIllusRefs.Length ? chapterIllusRefs[ending] : null);
            // Needed at each showing, because unloadChapterIllus deactivates the object.
            chapterIllusImage.GameObject.SetActive(true);
        }
        float height = canvasHeight;
        // Header and moon move up together, always one canvas height apart. With a height of 1080
        // and y at 0.25, the header is at -810 and the moon at 270; the end callback sets the
        // exact final places, 0 and 1080.
        await animate(y => placeHeaderAndMoon(new Vector2(0f, -height * (1f - y)), new Vector2(0f, height * y)),
            () => placeHeaderAndMoon(Vector2.Zero, new Vector2(0f, height)), null, new AnimationParams { curve = EaseCurve01, speed = 1f / shiftingDuration });
    }

    private void placeHeaderAndMoon(Vector2 header, Vector2 moon)
    {
        currHeaderAnchoredPosition = header;
        currMoonAnchoredPosition = moon;
        if (chapterHeaderRectTransform is not null) chapterHeaderRectTransform.AnchoredPosition = header;
        if (loadingMoonRectTransform is not null) loadingMoonRectTransform.AnchoredPosition = moon;
    }

    private string titleText(int chapterNumber)
    {
        // Falls back on the bare number when the string tables are not ready, the entry is empty
        // or it lacks the {0} placeholder, so the title always shows which chapter comes.
        var format = LocalizedStrings.IsInitialized ? LocalizedStrings.GetString(chapterStringsTable, chapterTitleLocalizeStringEvt) : "";
        if (string.IsNullOrEmpty(format) || !format.Contains("{0}", StringComparison.Ordinal))
            return chapterNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Format(System.Globalization.CultureInfo.CurrentCulture, format, chapterNumber);
    }

    /// <summary>Sets the loading animation going; its event at the end of each cycle calls <see cref="onLoadingAnimationCycleOver"/>.</summary>
    public void startLoadingFX()
    {
        if (animator is null)
        {
            // Marks the cycle as over straight away, so that code waiting for it is not held up by
            // an animation that cannot play.
            Debug.LogError(getStamp() + " No loading animation: its cycle is taken as over", this);
            onLoadingAnimationCycleOver();
            return;
        }
        animator.SetTrigger(Load);
    }

    /// <summary>Animation event at the end of each loading-animation cycle.</summary>
    public void onLoadingAnimationCycleOver() => isLoadingAnimationCycleOver = true;

    /// <summary>Hides the overlay at once.</summary>
    public void hideLoader()
    {
        unloadChapterIllus();
        if (animator is not null)
        {
            animator.Enabled = false;
            animator.SetTrigger(Reset);
            animator.ResetTrigger(Reset);
        }
        if (canvas is not null) canvas.Enabled = false;
        isVisible = false;
        isLoadingAnimationCycleOver = false;
        // Null-checked here, unlike in showLoader, so hiding works even before the material
        // exists.
        if (moonMaterial is { } moon)
        {
            moon.SetFloat(GaugeEquilibrium, 0f);
            moon.SetFloat(GaugeFullWhite, 0f);
            moon.SetFloat(GaugeFullBlack, 0f);
        }
    }

    public void unloadChapterIllus()
    {
        if (chapterIllusImage is null) return;
        // Drops the picture from the image before deactivating it, so the overlay no longer refers
        // to the sprite while hidden.
        HalperUi.setPicture(chapterIllusImage, null);
        chapterIllusImage.GameObject.SetActive(false);
    }

    /// <summary>
    /// The current character is queried only while a chapter is open; otherwise the overlay takes
    /// Thesee's colours.
    /// </summary>
    private static eMainPerso playingPerso() => ChapterController.isChapterOpened ? KstQueries.getCurrentPerso() : eMainPerso.thesee;
}
