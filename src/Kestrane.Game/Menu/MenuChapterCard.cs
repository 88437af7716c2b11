/*
 * Draws one card of the chapters screen and answers its touches. MenuChaptersPanel drives it:
 * beforePanelShown puts the card in a known state before each showing, and updateStyle recolours
 * it when the menu's character changes. A touch then starts either the flip or the shake, both run
 * as frame-by-frame tasks that share the isDuringFlipAnim flag and the cancellation source of the
 * current showing. Faces are switched through canvas group opacity alone, so the objects of the
 * hidden face stay active. The panel reference found in setup supplies the colours and the body
 * picture.
 */
using Kestrane.Platform.Frames;
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>One chapter's card: a front face (locked, unlocked or current) and a back face; an unlocked card flips
/// when touched, a locked one shakes.</summary>
public class MenuChapterCard : MenuObject
{
    public Image? cardBgImage;
    public Image? illusImage;
    public Image? flipImage, flipBackImage;
    public TextLabel? labelText, subLabelText;
    public RawImage? lineSepRawImage, lineSepLockedRawImage;
    public Image? lockImage;
    public UiLocalizator? labelLocalizeStringBhv;
    public Sprite? lockedIllus, unlockedIllus;
    public UIGradient? lockedGradientBg;
    public CanvasGroup? lockedBorderCanvasGroup;
    public Kestrane.Platform.Scenes.GameObject? descLabel;
    public RectTransform? bgRectTransform, borderRectTransform;
    public CanvasGroup? frontCanvasGroup, backCanvasGroup;
    public CanvasGroup? lockedCardCanvasGroup, unlockedCardCanvasGroup, currentCardCanvasGroup;
    public Button? button;
    public float flipSpeed = 0.5f;
    public float lockSpeed = 0.5f;
    public Vector2 unlockedBgOffsetMin = new(36f, 0f);
    public Vector2 lockedBgOffsetMin = new(92f, 56f);
    public MenuChaptersPanel? chaptersPanel;
    /// <summary>
    /// Cancels the flip or shake of one showing; beforePanelShown replaces it, so each animation
    /// keeps the token it started with.
    /// </summary>
    private CancellationTokenSource cardCts = new();
    /// <summary>
    /// isDuringFlipAnim covers the locked card's shake as well as the flip. isFlipped changes only
    /// once a flip has run to its end.
    /// </summary>
    public bool isLocked, isDuringFlipAnim, isFlipped;

    public override void build()
    {
        base.build();
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(onCardTouched);
    }

    public override void setup()
    {
        base.setup();
        chaptersPanel = GameObject.GetComponentInParent<MenuChaptersPanel>(true);
        if (chaptersPanel is null) Debug.LogError(getStamp() + " Missing chaptersPanel?", this);
    }

    /// <summary>
    /// The old animation is cancelled before the rotations and flags are reset, otherwise it could
    /// go on turning the card; a cancelled one may not reach the line that clears its own flag.
    /// isLocked must be set before showCard, which reads it. The back is hidden separately because
    /// showing the front leaves it untouched.
    /// </summary>
    public void beforePanelShown(bool isChLocked, bool isCurrent)
    {
        cardCts.Cancel();
        cardCts.Dispose();
        cardCts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        if (bgRectTransform is not null) bgRectTransform.Transform.LocalRotation = Quaternion.Identity;
        if (borderRectTransform is not null) borderRectTransform.Transform.LocalRotation = Quaternion.Identity;
        isDuringFlipAnim = false;
        isFlipped = false;
        isLocked = isChLocked;
        updateStyle(isChLocked, false);
        showCard(true, isCurrent);
        if (backCanvasGroup is not null) backCanvasGroup.Alpha = 0f;
    }

    /// <summary>
    /// The chapter in play counts as locked, so its card shows the current group and shakes when
    /// touched: with chapter 2 in play, card 2 gets isLocked and isCurrent both true. For an
    /// unlocked card isCurrent makes no difference.
    /// </summary>
    public void showCard(bool showFront, bool isCurrent)
    {
        if (!showFront)
        {
            if (backCanvasGroup is not null) backCanvasGroup.Alpha = 1f;
            return;
        }
        if (frontCanvasGroup is not null) frontCanvasGroup.Alpha = 1f;
        setAlpha(currentCardCanvasGroup, isLocked && isCurrent);
        setAlpha(lockedCardCanvasGroup, isLocked && !isCurrent);
        setAlpha(unlockedCardCanvasGroup, !isLocked);
    }

    public void hideCard(bool hideFront) => setAlpha(hideFront ? frontCanvasGroup : backCanvasGroup, false);

    private static void setAlpha(CanvasGroup? group, bool shown)
    {
        if (group is not null) group.Alpha = shown ? 1f : 0f;
    }

    /// <summary>The card's colours and pictures for its state and the menu's character.</summary>
    public void updateStyle(bool locked, bool isCurrent)
    {
        labelLocalizeStringBhv?.event_update_fields((HalperLocalization.LocalizationLanguage)HalperLocalization.getLangIndex(HalperLocalization.LocalizationLanguage.en));
        var c = chaptersPanel?.colours();
        if (cardBgImage is not null)
        {
            // For an open card getBg throws unless the menu's character is one of the two main
            // ones, so the character must be known by now.
            if (chaptersPanel?.getBg(locked) is { } sprite) cardBgImage.Sprite = sprite;
            // A locked body is the low-opacity colour laid over the backdrop, drawn opaque; an open one shows its picture.
            if (c is not null) cardBgImage.Color = locked ? over(c.lowOpacityColor, c.backgroundColor) : cardBgImage.Sprite is null ? c.reverseColor : Color.White;
        }
        if (lockedGradientBg is not null) lockedGradientBg.Enabled = locked;
        if (lockedBorderCanvasGroup is not null) lockedBorderCanvasGroup.Alpha = locked ? 1f : 0f;
        if (bgRectTransform is not null)
        {
            // The second corner mirrors the first: a locked card gets (92, 56) and (-92, -56), an
            // unlocked one (36, 0) and (-36, 0).
            var min = locked ? lockedBgOffsetMin : unlockedBgOffsetMin;
            bgRectTransform.OffsetMin = min;
            bgRectTransform.OffsetMax = -min;
        }
        if (illusImage is not null)
        {
            var picture = locked ? lockedIllus : unlockedIllus;
            if (picture is not null) illusImage.Sprite = picture;
        }
        if (c is not null)
        {
            var text = locked ? c.reverseColor : c.mainColor;
            foreach (var label in GameObject.GetComponentsInChildren<TextLabel>(true)) label.Color = text;
            var hints = locked ? c.reverseColor : c.blueColor;
            paint(lineSepRawImage, hints);
            paint(flipImage, hints);
            paint(flipBackImage, hints);
            if (illusImage is not null) illusImage.Color = locked ? c.reverseColor : Color.White;
            if (locked)
            {
                var mark = chaptersPanel?.menuController?.CurrentMenuPerso == eMainPerso.asterion ? c.contrastBlueColor : Color.White;
                paint(lineSepLockedRawImage, mark);
                paint(lockImage, mark);
            }
        }
        descLabel?.SetActive(!locked);
    }

    private static void paint(Graphic? graphic, Color colour)
    {
        if (graphic is not null) graphic.Color = colour;
    }

    /// <summary>
    /// Ordinary alpha blending with the result forced opaque; the alpha of the lower colour is
    /// ignored. With the default colours, black at 0.4 over a red of 0.957 gives 0 + 0.957 × 0.6,
    /// about 0.574.
    /// </summary>
    private static Color over(Color top, Color under)
        => new(top.R * top.A + under.R * (1f - top.A), top.G * top.A + under.G * (1f - top.A), top.B * top.A + under.B * (1f - top.A), 1f);

    public void onCardTouched()
    {
        // Touches during an animation are dropped, not queued; a second task would write the same
        // rotation.
        if (isDuringFlipAnim) return;
        if (isLocked)
        {
            if (hasSndControl) sndControl!.sndGlobalSfx?.playChapterCardTouchLocked();
            lockAnimAsync().Forget(this);
            return;
        }
        if (hasSndControl) sndControl!.sndGlobalSfx?.playChapterCardTouchUnlocked();
        flipAnimAsync(!isFlipped).Forget(this);
    }

    public async Task flipAnimAsync(bool toBackFace)
    {
        // Leaving before the flag is raised keeps a card without a body from blocking later
        // touches.
        if (bgRectTransform is not { } body) return;
        isDuringFlipAnim = true;
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, toBackFace ? 0f : MathF.PI);
        // The turn stops at 90 degrees, where the card is edge-on and the faces can be swapped
        // unseen. The midpoint also fixes the direction, which a single interpolation between
        // opposite rotations leaves undecided.
        var middle = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, toBackFace ? MathF.PI : 0f);
        var p = new AnimationParams { speed = flipSpeed * 2f };
        // Taken once for both halves: reading cardCts again after the first could pick up the
        // token of a newer showing.
        var token = cardCts.Token;
        body.Transform.LocalRotation = start;
        await animate(t => body.Transform.LocalRotation = Quaternion.Slerp(start, middle, t), null, null, p, token);
        body.Transform.LocalRotation = middle;
        // Passing false for isCurrent suits the touch path, where only unlocked cards flip.
        showCard(!toBackFace, false);
        hideCard(toBackFace);
        await animate(t => body.Transform.LocalRotation = Quaternion.Slerp(middle, end, t), null, null, p, token);
        body.Transform.LocalRotation = end;
        isDuringFlipAnim = false;
        isFlipped = toBackFace;
    }

    public async Task lockAnimAsync()
    {
        isDuringFlipAnim = true;
        // A small tilt, -5 degrees about X and 15 about Y, reached and then undone; body and
        // border turn together, whereas the flip turns the body alone.
        var tilted = Kestrane.Platform.Scenes.TransformMath.FromEulerDegrees(new Vector3(-5f, 15f, 0f));
        var p = new AnimationParams { speed = lockSpeed * 2f };
        var token = cardCts.Token;
        void set(Quaternion q)
        {
            if (bgRectTransform is not null) bgRectTransform.Transform.LocalRotation = q;
            if (borderRectTransform is not null) borderRectTransform.Transform.LocalRotation = q;
        }
        set(Quaternion.Identity);
        await animate(t => set(Quaternion.Slerp(Quaternion.Identity, tilted, t)), null, null, p, token);
        set(tilted);
        await animate(t => set(Quaternion.Slerp(tilted, Quaternion.Identity, t)), null, null, p, token);
        set(Quaternion.Identity);
        isDuringFlipAnim = false;
    }
}
