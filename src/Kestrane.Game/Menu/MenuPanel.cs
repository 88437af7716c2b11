/*
 * Shows, hides and colours one menu screen through the canvas group on its object. The build step
 * finds or adds that group and binds the menu controller, at once or as soon as one exists; setup
 * then sorts the child graphics into colour lists and paints them. Showing and hiding go through
 * virtual hooks and optional fades, and a shared counter lets the latest request win over fades
 * still running. A change of the menu's character repaints visible panels right away, while hidden
 * ones catch up just before they are next shown. Fading needs menu settings, either the panel's
 * own or those taken from the controller.
 */
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>
/// A screen of the menu: a canvas group shown and hidden at once or with a fade, a depth in the menu's breadcrumb, and
/// colours that follow the menu's character (Thesee dark on light, Asterion light on dark). Opaque black or white
/// labels and images found at set-up take the main colour; the editor lists pick the reverse, blue and low-opacity ones.
/// </summary>
public class MenuPanel : MenuObject
{
    /// <summary>
    /// Objects with this tag keep their authored colour: the collection skips them before looking
    /// at any list.
    /// </summary>
    public const string ExcludeFromDynamicUIElementsTag = "ExcludeFromDynamicUIElements";

    public bool disableOnAwake = true;
    /// <summary>
    /// The character whose colours the panel currently holds. Its initial value decides the first
    /// painting in setup, and beforePanelShown compares it with the menu's character.
    /// </summary>
    public eMainPerso currStylePerso = eMainPerso.asterion;
    public List<Behaviour> excludeFromDynamicUIElements = [];
    public List<Behaviour> reverseDynamicUIElements = [];
    public List<Behaviour> blueDynamicUIElements = [];
    public List<Behaviour> lowOpacityDynamicUIElements = [];
    public bool bypassDynamicStyling;
    public CanvasGroup? canvasGroup;
    public MenuController? menuController;
    public RectTransform? rectTransform;
    /// <summary>
    /// A value assigned in the scene wins; otherwise the controller's settings fill it when the
    /// controller is bound.
    /// </summary>
    public MenuMainSettings? settings;
    /// <summary>
    /// Null until collectAllDynamicUI has run; a faded restyle waits for that.
    /// </summary>
    public List<Behaviour>? dynamicUIElements;

    /// <summary>The panel is shown: its canvas group's alpha is above 0.</summary>
    public bool IsVisible => canvasGroup is not null && canvasGroup.Alpha > 0f;

    public MenuMainSettings? Settings => settings;

    public RectTransform? RectTransform => rectTransform;

    public override void build()
    {
        base.build();
        // A panel shows and hides through the canvas group on its object; one is added when the object has none.
        canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        rectTransform = GetComponent<RectTransform>();
        // The controller may not exist yet when the panel is built. The wait ends with the panel's
        // destruction, and until it succeeds menuController is null, so overrides must allow for
        // that.
        if (KstQueries.hasMenuController() && KstQueries.getMenuController() is { } hub) bindMenuController(hub);
        else waitThenDoAction(() => KstQueries.getMenuController() is not null, () => bindMenuController(KstQueries.getMenuController()!), DestroyCancellationToken);
        if (disableOnAwake) disableCanvasGroup(true);
    }

    protected virtual void bindMenuController(MenuController hub)
    {
        menuController = hub;
        settings ??= hub.mainSettings;
    }

    public override void setup()
    {
        base.setup();
        // Collection comes before painting: it recognises elements by their authored colours, and
        // applyColors reaches only what is in the lists.
        collectAllDynamicUI();
        // The scene may be authored in either character's colours: the panel is painted in the ones it records.
        if (!bypassDynamicStyling && menuController is not null) applyColors(colorsOf(currStylePerso), colorsOf(currStylePerso), 1f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        KstEvents.OnMenuPersoChanged += onMenuPersoChanged;
    }

    protected override void OnDisable()
    {
        KstEvents.OnMenuPersoChanged -= onMenuPersoChanged;
        base.OnDisable();
    }

    /// <summary>
    /// With setAlpha false only input is enabled and the opacity stays as it is, which a fade in
    /// progress relies on.
    /// </summary>
    public virtual void enableCanvasGroup(bool setAlpha)
    {
        if (canvasGroup is null) return;
        if (setAlpha) canvasGroup.Alpha = 1f;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }

    public virtual void disableCanvasGroup(bool setAlpha)
    {
        if (canvasGroup is null) return;
        if (setAlpha) canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
    }

    public virtual void showPanel(bool fade, Action? onDone = null)
    {
        Kestrane.Platform.Logging.Log.Info($"Menu panel shown: {GameObject.Name} (frame {Kestrane.Platform.Frames.FrameTime.FrameCount})", this);
        // Runs while the panel still has its old opacity, so the new colours are in place before
        // it appears.
        beforePanelShown();
        // Counted before fadeIn starts, because the fade task reads fadeCount on entry to learn
        // its own number.
        var fadeNumber = ++fadeCount;
        IsHiding = false;
        if (fade)
        {
            // While it fades in it takes no press, and lets none through to what lies beneath.
            if (canvasGroup is not null) canvasGroup.BlocksRaycasts = true;
            fadeIn(() =>
            {
                // The built-in fade has already enabled the group by now; an override of fadeIn
                // gets its input enabled here. A superseded fade must not reopen a panel that has
                // since been hidden, but onDone is still called.
                if (fadeNumber == fadeCount) enableCanvasGroup(false);
                onDone?.Invoke();
            });
            return;
        }
        enableCanvasGroup(true);
        onDone?.Invoke();
    }

    public virtual void hidePanel(bool fade, Action? onDone = null)
    {
        Kestrane.Platform.Logging.Log.Info($"Menu panel hidden: {GameObject.Name} (frame {Kestrane.Platform.Frames.FrameTime.FrameCount})", this);
        beforePanelHidden();
        // Makes any running fade stale, so it stops writing the opacity.
        ++fadeCount;
        if (fade)
        {
            IsHiding = true;
            // Input stops at once, while the opacity is left for the fade to bring down.
            disableCanvasGroup(false);
            fadeOut(onDone);
            return;
        }
        IsHiding = false;
        disableCanvasGroup(true);
        onDone?.Invoke();
    }

    // Each show or hide counts one: a fade that another show or hide followed leaves the panel's state to it, and only
    // calls its completion.
    private int fadeCount;

    /// <summary>The panel is fading out: still drawn, but on its way to hidden.</summary>
    public bool IsHiding { get; private set; }

    public virtual void beforePanelShown()
    {
        // Character changes are ignored while the panel is hidden, so they are made up for here,
        // without a fade.
        if (menuController is not null && menuController.CurrentMenuPerso != currStylePerso)
            changePersoStyle(menuController.CurrentMenuPerso, false);
    }

    public virtual void beforePanelHidden() { }

    public virtual void fadeIn(Action? onDone) => fadeInTask(onDone).Forget(this);

    public virtual void fadeOut(Action? onDone) => fadeOutTask(onDone).Forget(this);

    private async Task fadeInTask(Action? onDone)
    {
        var fadeNumber = fadeCount;
        var s = requireSettings();
        // A speed of 0 or less has no duration: the panel is shown at once.
        if (s.fadeInAnimSpeed > 0f)
            await animate(y =>
            {
                // Alpha follows the animated value as long as no later show or hide has been
                // counted.
                if (canvasGroup is not null && fadeNumber == fadeCount) canvasGroup.Alpha = y;
            }, null, null, new AnimationParams { curve = s.fadeInAnimationCurve, speed = s.fadeInAnimSpeed }, DestroyCancellationToken);
        // Sets alpha to exactly 1 whatever value the curve ended on, and is also what shows the
        // panel when the speed skips the animation.
        if (fadeNumber == fadeCount) enableCanvasGroup(true);
        onDone?.Invoke();
    }

    private async Task fadeOutTask(Action? onDone)
    {
        var fadeNumber = fadeCount;
        if (canvasGroup is not null) canvasGroup.Interactable = false;
        var s = requireSettings();
        if (s.fadeOutAnimSpeed > 0f)
            await animate(y =>
            {
                // The animated value rises, so it is inverted: 0.25 gives an alpha of 0.75.
                if (canvasGroup is not null && fadeNumber == fadeCount) canvasGroup.Alpha = 1f - y;
            }, null, null, new AnimationParams { curve = s.fadeOutAnimationCurve, speed = s.fadeOutAnimSpeed }, DestroyCancellationToken);
        if (fadeNumber == fadeCount)
        {
            IsHiding = false;
            // Ends at alpha 0 with input off, even if the curve stops short of 1 or the animation
            // was skipped.
            disableCanvasGroup(true);
        }
        onDone?.Invoke();
    }

    protected MenuMainSettings requireSettings()
        => settings ?? throw new InvalidOperationException(getStamp() + " has no menu settings; it cannot fade");

    public virtual int getPanelDepth() => 1;

    public void forceChangePersoStyle(eMainPerso perso, bool shouldFade) => changePersoStyle(perso, shouldFade);

    /// <summary>
    /// Repaints at once or with a fade, then records the character through onMenuPersoChangedDone.
    /// During a fade currStylePerso therefore still names the previous one. A panel that bypasses
    /// styling only records the character.
    /// </summary>
    public virtual void changePersoStyle(eMainPerso perso, bool shouldFade)
    {
        if (bypassDynamicStyling)
        {
            currStylePerso = perso;
            return;
        }
        if (perso is not (eMainPerso.thesee or eMainPerso.asterion)) throw new ArgumentOutOfRangeException(nameof(perso), perso, null);
        var other = perso == eMainPerso.thesee ? eMainPerso.asterion : eMainPerso.thesee;
        var to = colorsOf(perso);
        // A fade starts from the other character's colours, not from those on screen.
        var from = colorsOf(other);
        if (!shouldFade)
        {
            applyColors(to, to, 1f);
            onMenuPersoChangedDone(perso);
            return;
        }
        fadePersoStyleMenu(from, to, () => onMenuPersoChangedDone(perso)).Forget(this);
    }

    private readonly record struct StyleColors(Color Main, Color Reverse, Color Blue, Color LowOpacity);

    /// <summary>
    /// Main and reverse are fixed black and white; only blue and low opacity come from the
    /// character's settings, falling back to the main colour when there are none. Anyone but Thesee
    /// gets Asterion's colours, so callers check the character first.
    /// </summary>
    private StyleColors colorsOf(eMainPerso perso)
    {
        var character = perso == eMainPerso.thesee ? menuController?.TheseeSettings : menuController?.AsterionSettings;
        var main = perso == eMainPerso.thesee ? Color.Black : Color.White;
        var reverse = perso == eMainPerso.thesee ? Color.White : Color.Black;
        return new StyleColors(main, reverse, character?.blueColor ?? main, character?.lowOpacityColor ?? main);
    }

    /// <summary>
    /// Blends the four lists in step: halfway from white to black, the main elements are mid-grey
    /// while the reverse ones cross the other way. Passing the same colours twice paints them
    /// directly.
    /// </summary>
    private void applyColors(StyleColors from, StyleColors to, float t)
    {
        colorList(dynamicUIElements, Color.Lerp(from.Main, to.Main, t));
        colorList(reverseDynamicUIElements, Color.Lerp(from.Reverse, to.Reverse, t));
        colorList(blueDynamicUIElements, Color.Lerp(from.Blue, to.Blue, t));
        colorList(lowOpacityDynamicUIElements, Color.Lerp(from.LowOpacity, to.LowOpacity, t));
    }

    private static void colorList(List<Behaviour>? elements, Color color)
    {
        if (elements is null) return;
        foreach (var e in elements) colorUIElement(e, color);
    }

    private async Task fadePersoStyleMenu(StyleColors from, StyleColors to, Action onDone)
    {
        // A restyle can be asked for before setup has collected the elements; fading earlier would
        // leave the main list unpainted.
        await FrameTasks.WaitUntil(() => dynamicUIElements is not null);
        // The fade-in speed serves both characters, with 1 when there are no settings. The final
        // applyColors lands on the exact target even when a speed of 0 or less skips the
        // animation.
        var speed = settings?.fadeInAnimSpeed ?? 1f;
        if (speed > 0f) await animate(y => applyColors(from, to, y), null, null, new AnimationParams { speed = speed });
        applyColors(to, to, 1f);
        onDone();
    }

    public virtual void onMenuPersoChangedDone(eMainPerso perso) => currStylePerso = perso;

    public void onMenuPersoChanged(eMainPerso perso, bool shouldFade)
    {
        // A hidden panel skips the work and keeps its old currStylePerso, which is how
        // beforePanelShown notices the difference.
        if (IsVisible) changePersoStyle(perso, shouldFade);
    }

    /// <summary>
    /// Rebuilds the main list from scratch and only adds to the reverse and low-opacity ones, where
    /// the Contains tests prevent duplicates on a second run. Inactive children are included, since
    /// they may be shown later.
    /// </summary>
    public void collectAllDynamicUI()
    {
        var found = new List<Behaviour>();
        found.AddRange(GameObject.GetComponentsInChildren<TextLabel>(true));
        found.AddRange(GameObject.GetComponentsInChildren<Image>(true));
        found.AddRange(GameObject.GetComponentsInChildren<RawImage>(true));
        var theseeLow = menuController?.TheseeSettings?.lowOpacityColor;
        var asterionLow = menuController?.AsterionSettings?.lowOpacityColor;
        dynamicUIElements = [];
        foreach (var elem in found)
        {
            if (elem.GameObject.CompareTag(ExcludeFromDynamicUIElementsTag)) continue;
            if (excludeFromDynamicUIElements.Contains(elem) || reverseDynamicUIElements.Contains(elem) || blueDynamicUIElements.Contains(elem)) continue;
            var color = ((Graphic)elem).Color;
            // Tested before the opacity check below, which would drop these colours: a white of
            // alpha 0.4 is kept here if it is Asterion's low-opacity colour, while other
            // translucent elements keep their authored look.
            if ((theseeLow is { } tl && sameColor(color, tl)) || (asterionLow is { } al && sameColor(color, al)))
            {
                if (!lowOpacityDynamicUIElements.Contains(elem)) lowOpacityDynamicUIElements.Add(elem);
                continue;
            }
            if (color.A < 1f) continue;
            // Coloured art, such as a red icon, belongs to no theme and is left out.
            if (!sameColor(color, Color.Black) && !sameColor(color, Color.White)) continue;
            // A button's own surface takes the reverse colour, so its label (the main colour) reads on it.
            if (elem is not TextLabel && elem.GameObject.GetComponent<Selectable>() is not null)
            {
                if (!reverseDynamicUIElements.Contains(elem)) reverseDynamicUIElements.Add(elem);
                continue;
            }
            dynamicUIElements.Add(elem);
        }
    }

    private static bool sameColor(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        // Compares squared distance, so colours match within about 0.00001. One step of an 8-bit
        // channel, 1/255, squares to about 0.000015 and already counts as different. Alpha takes
        // part too.
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    /// <summary>
    /// Moves the element between lists without repainting it; the new colour comes with the next
    /// applyColors. Each call adds an entry and the reset removes one, so calls should be paired.
    /// </summary>
    public void setAsLowOpacityDynamicUIElements(Behaviour uiBehaviour)
    {
        dynamicUIElements?.Remove(uiBehaviour);
        lowOpacityDynamicUIElements.Add(uiBehaviour);
    }

    /// <summary>
    /// Also works before the collection has run, by creating the main list, and adds the element
    /// only once.
    /// </summary>
    public void resetLowOpacityToDynamicUIElements(Behaviour uiBehaviour)
    {
        lowOpacityDynamicUIElements.Remove(uiBehaviour);
        dynamicUIElements ??= [];
        if (!dynamicUIElements.Contains(uiBehaviour)) dynamicUIElements.Add(uiBehaviour);
    }

    /// <summary>Colours a label, an image or a raw image; anything else is left alone.</summary>
    public static void colorUIElement(Behaviour? elem, Color color)
    {
        // A null element fails the type test and is skipped, so list entries may be null.
        if (elem is TextLabel or Image or RawImage) ((Graphic)elem).Color = color;
    }
}
