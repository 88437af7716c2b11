/*
 * Bubbles follow a fixed life: build and setup fetch components and settings, assigning
 * DialogLineData fills in text and style, and one placement method (appearAtBottomAsync,
 * appearAsNotice or placeAtStackBaseAsync) measures and positions the bubble. The animations then
 * start from what that placement stored, CurrentHeight or destNoticeHeight, so a placement has to
 * finish before its slide or expansion starts. Each animation raises a flag while it runs and
 * takes its token from animationCts. onSkipAnim replaces that source and uses the flags to write
 * the final state of whatever was running. Locale, device, chapter and font-size events restyle
 * the bubble while it is enabled.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Dialog;

/// <summary>
/// One speech bubble: a dialog line's text in the player's language, styled for its speaker and sized by the
/// font-size preference and the device type. Its managers place, move, fade and dim it; every running animation
/// jumps to its end state on the view's skip notification. The bubble's anchors lie on the stack base: its bottom and
/// top are the vertical corner offsets, its left and right insets the horizontal ones.
/// </summary>
public class DialogBubble : DialogObject
{
    public enum eDialogBubbleVisibilityState
    {
        unallocated = 0,
        incoming = 1,
        visible = 2,
    }

    public Sprite? noticeNoise;
    /// <summary>
    /// Change it through VisibilityState, because a direct write skips the reset of verticalStep.
    /// </summary>
    public eDialogBubbleVisibilityState visibilityState;
    public bool isSkippable;
    public TextLabel? tmpText;
    public Image? backgroundImage;
    public Image? noticeBgImg;
    public CanvasGroup? noticeBgCanvasGroup;
    public string debugText = "";
    protected RectTransform rectTransform = null!;
    protected CanvasGroup? canvasGroup;
    protected DbDialogLine? dialogLineData;
    public int posInStack;
    /// <summary>
    /// Number of upward shifts since the bubble was allocated or given its line; it serves as an
    /// index into bubbleOpacitySteps, so older bubbles are dimmer.
    /// </summary>
    public int verticalStep;
    /// <summary>
    /// One-shot request: appearAtBottomAsync reads it for the next appearance and then clears it.
    /// </summary>
    public bool forceAvatarIcon;
    /// <summary>
    /// Target top edge of the current slide or shift. The three vertical moves share it and
    /// onSkipAnim jumps to it, so only one of them should run at a time.
    /// </summary>
    public float animDestY;
    public bool isChoiceBubble;
    /// <summary>
    /// onSkipAnim decides from these flags, not from IsAnimating, which end states to write. An
    /// animation must raise its flag before its first wait, or a skip during that wait would leave
    /// it unfinished.
    /// </summary>
    public bool isSlidingUp, isShiftingUp, isShiftingDown, isFadingOut, isExpanding, isOpacityLowering;
    /// <summary>
    /// Callback of the slide in progress, kept here so that a skip can still run it after the
    /// slide's own loop has been stopped.
    /// </summary>
    private Action? slidingUpOnDone;
    /// <summary>
    /// Full height of a notice, measured by appearAsNotice before it collapses the bubble;
    /// expandAsNoticeAsync grows back to it.
    /// </summary>
    public float destNoticeHeight;
    /// <summary>
    /// Token source shared by the move, fade, dim and expand animations. The placement methods wait
    /// on DestroyCancellationToken instead, so a skip does not interrupt them halfway through
    /// measuring.
    /// </summary>
    protected CancellationTokenSource? animationCts = new();
    public DialogMainSettings? settings;
    protected ContentSizeFitter? contentSizeFitter;

    public eDialogBubbleVisibilityState VisibilityState
    {
        get => visibilityState;
        set
        {
            visibilityState = value;
            if (value == eDialogBubbleVisibilityState.unallocated) verticalStep = 0;
        }
    }

    public bool IsSkippable { get => isSkippable; set => isSkippable = value; }
    public RectTransform RectTransform => rectTransform;
    public string Uid => dialogLineData?.uid ?? "";
    public bool IsAnimating { get; set; }
    /// <summary>
    /// Height measured by the last placement. slideUpAsync uses it as the target top, which brings
    /// the bottom edge to 0, the stack base.
    /// </summary>
    public float CurrentHeight { get; set; }
    public bool HasAvatarIcon { get; set; }
    public bool IsAllocated => visibilityState != eDialogBubbleVisibilityState.unallocated;
    public bool IsSystem => dialogLineData is { character: ePerso.system };
    public bool IsAriane => dialogLineData is { character: ePerso.ariane };

    /// <summary>
    /// Assigning a line restarts the dimming count, then refreshes text, style and position in that
    /// order. The style needs settings, so setup has to run before the first line is assigned.
    /// </summary>
    public DbDialogLine? DialogLineData
    {
        get => dialogLineData;
        set
        {
            dialogLineData = value;
            verticalStep = 0;
            // A locale without texts leaves the bubble's previous text and style.
            if (setupText()) setupStyle();
            resetPosition();
        }
    }

    /// <summary>
    /// Distance of the top edge above the stack base; it is negative while the bubble waits below
    /// the base.
    /// </summary>
    public float Top => rectTransform.OffsetMax.Y;
    public float Height => rectTransform.Rect.Height;
    public Vector2 CornerMin => rectTransform.OffsetMin;
    public Vector2 CornerMax => rectTransform.OffsetMax;

    public override void build()
    {
        base.build();
        rectTransform = RectTransform.Of(GameObject);
        canvasGroup = GetComponent<CanvasGroup>();
        contentSizeFitter = GetComponent<ContentSizeFitter>();
        // Has to come after canvasGroup is fetched, since setOpacity does nothing without one. The
        // bubble stays invisible until a placement method or show raises its opacity.
        setOpacity(0f);
        isChoiceBubble = this is ChoiceBubble;
    }

    public override void setup()
    {
        base.setup();
        // Without a dialog controller the settings stay null: setupStyle then leaves the look
        // alone, while animations such as slideUpAsync require them.
        settings = hasDialControl ? dialControl!.settings : null;
        setupSettings();
    }

    public override void destroy()
    {
        TaskUtil.RefreshToken(ref animationCts);
        base.destroy();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        TaskUtil.RefreshToken(ref animationCts);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        onEnableHandler();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        onDisableHandler();
    }

    /// <summary>
    /// These events are static, so each subscription needs its counterpart in onDisableHandler. One
    /// left behind would keep the bubble in memory and keep calling it while disabled. An override
    /// should call the base method to keep both lists paired.
    /// </summary>
    protected virtual void onEnableHandler()
    {
        KstEvents.OnChapterChanged += onChapterChanged;
        KstEvents.DeviceTypeChangedEvt += onDeviceTypeChanged;
        MenuFontSizePanel.OnFontSizeChanged += setupSettings;
        DialogView.OnSkipAnims += onSkipAnim;
        KstEvents.OnLocaleChanged += onLocaleChanged;
    }

    protected virtual void onDisableHandler()
    {
        KstEvents.OnChapterChanged -= onChapterChanged;
        KstEvents.DeviceTypeChangedEvt -= onDeviceTypeChanged;
        MenuFontSizePanel.OnFontSizeChanged -= setupSettings;
        DialogView.OnSkipAnims -= onSkipAnim;
        KstEvents.OnLocaleChanged -= onLocaleChanged;
    }

    private void onChapterChanged(ChapterController _) => setupSettings();

    private void onDeviceTypeChanged(eDeviceType _) => setupSettings();

    /// <summary>
    /// Indexed by the font-size preference, 0 to 3: preference 2 gives 80 on a phone and 75 on a
    /// tablet. Both tables need the same length, because setupSettings checks the index against
    /// this one only.
    /// </summary>
    private static readonly float[] PhoneFontSizes = [50f, 65f, 80f, 95f];
    private static readonly float[] TabletFontSizes = [45f, 60f, 75f, 85f];

    /// <summary>Sizes the text from the font-size preference and the device type.</summary>
    public void setupSettings()
    {
        var size = (int)KstSavePrefs.getFontSize();
        // A preference outside the table is logged and the label keeps its present size.
        if (size < 0 || size >= PhoneFontSizes.Length)
        {
            Debug.LogError(new ArgumentOutOfRangeException("fontSize", size, "font-size preference outside 0 to 3").Message, this);
            return;
        }
        if (tmpText is null) return;
        tmpText.FontSize = KstQueries.isTablet() ? TabletFontSizes[size] : PhoneFontSizes[size];
        // A new font size changes how the text wraps, and so the bubble's height; marking the
        // layout has it recomputed.
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Puts the line's text in the current language into the label; false when the locale is not one of the five.</summary>
    public bool setupText()
    {
        // Returns false here too, without logging, when there is no line or no label; the
        // DialogLineData setter then skips the styling.
        if (dialogLineData is null || tmpText is null) return false;
        var line = dialogLineData;
        string text;
        switch (KstQueries.getCurrentLocaleCode())
        {
            case "fr": text = line.text; break;
            case "en": text = orFrench(line.textEn, line); break;
            case "de": text = orFrench(line.textDe, line); break;
            case "pt": text = orFrench(line.textPt, line); break;
            case "ru": text = orFrench(line.textRu, line); break;
            default:
                Debug.LogError(new ArgumentOutOfRangeException("locale", KstQueries.getCurrentLocaleCode(), "no text for this locale").Message, this);
                return false;
        }
        tmpText.Text = text;
        debugText = tmpText.Text;
        return true;
    }

    /// <summary>
    /// French is the fallback for a missing translation. Null, empty and whitespace-only texts all
    /// count as missing.
    /// </summary>
    private static string orFrench(string? text, DbDialogLine line) => string.IsNullOrWhiteSpace(text) ? line.text : text;

    /// <summary>
    /// Returns the first entry for the line's speaker, so a second entry for the same character has
    /// no effect. Null means no settings, no line or no entry.
    /// </summary>
    protected DialogCharacterBubbleSettings? findCharacterSettings()
    {
        if (settings is null || dialogLineData is null) return null;
        foreach (var entry in settings.characterBubbleSettings)
            if (entry.perso == dialogLineData.character) return entry;
        return null;
    }

    /// <summary>Colours, font, spacing, margins and alignment of the line's speaker.</summary>
    public virtual void setupStyle()
    {
        if (dialogLineData is null || tmpText is null || settings is null) return;
        var entry = findCharacterSettings();
        if (entry is null)
        {
            Debug.LogError(getStamp() + " No character bubble settings? Missing Character enum setup?", this);
            return;
        }
        var ru = KstQueries.getCurrentLocaleCode() == "ru";
        tmpText.Color = entry.fontColor;
        tmpText.Font = entry.font;
        tmpText.LineSpacing = ru ? entry.ruLineSpacing : entry.lineSpacing;
        tmpText.CharacterSpacing = ru ? entry.ruCharacterSpacing : entry.characterSpacing;
        var tablet = KstQueries.isTablet();
        // A system line is drawn as a notice: centred, with separate horizontal and vertical
        // padding, and with colours and noise strength chosen by the current main character
        // instead of the entry's background colour. The return keeps the speech-bubble styling
        // below from overwriting this.
        if (dialogLineData.character == ePerso.system)
        {
            var pad = tablet ? settings.tabletNoticePadding : new Vector2(settings.noticeHorPadding, settings.noticeVertPadding);
            tmpText.Margins = new Vector4(pad.X, pad.Y, pad.X, pad.Y);
            var asterion = KstQueries.getCurrentPerso() == eMainPerso.asterion;
            if (backgroundImage is not null) backgroundImage.Color = asterion ? settings.noticeAstColor : settings.noticeTheColor;
            tmpText.Alignment = TextAnchor.MiddleCenter;
            if (noticeBgImg is not null)
            {
                HalperUi.setPicture(noticeBgImg, noticeNoise);
                noticeBgImg.Color = Color.White.WithAlpha(asterion ? settings.noticeAstNoiseAlpha : settings.noticeTheNoiseAlpha);
            }
            if (noticeBgCanvasGroup is not null) noticeBgCanvasGroup.Alpha = 1f;
            return;
        }
        if (backgroundImage is not null) backgroundImage.Color = entry.backgroundColor;
        var padding = tablet ? settings.tabletBubblePadding : settings.bubblePadding;
        tmpText.Margins = new Vector4(padding, padding, padding, padding);
        tmpText.Alignment = TextAnchor.UpperLeft;
        // Choice bubbles leave here, so their notice background is not touched.
        if (isChoiceBubble) return;
        // A bubble can be given a new line after showing a notice, so the noise picture and its
        // group are cleared for ordinary speech.
        HalperUi.setPicture(noticeBgImg, null);
        if (noticeBgCanvasGroup is not null) noticeBgCanvasGroup.Alpha = 0f;
    }

    public virtual void resetPosition() { }

    /// <summary>
    /// The text comes from the locale KstQueries reports, not from the argument, so the new locale
    /// must already be current when the event is raised.
    /// </summary>
    public void onLocaleChanged(eLocale newLocale)
    {
        // Choice bubbles on display are refreshed even when they are not allocated; other
        // unallocated bubbles get their text when their next line is assigned.
        var offered = isChoiceBubble && dialogView is { IsChoicesStackDisplayed: true };
        if (!IsAllocated && !offered) return;
        setupText();
        if (newLocale != eLocale.ru || tmpText is null) return;
        var entry = findCharacterSettings();
        if (entry is null) return;
        tmpText.LineSpacing = entry.ruLineSpacing;
        tmpText.CharacterSpacing = entry.ruCharacterSpacing;
    }

    public void show(float opacity) => setOpacity(opacity);

    public void setOpacity(float opacity)
    {
        if (canvasGroup is not null) canvasGroup.Alpha = opacity;
    }

    public void hide() => setOpacity(0f);

    public float getOpacity() => canvasGroup?.Alpha ?? 0f;

    public Color getTextColor() => tmpText?.Color ?? Color.White;

    public Color getBackgroundColor() => backgroundImage?.Color ?? Color.White;

    public object? getTextFont() => tmpText?.Font;

    /// <summary>
    /// Changes only the text's own alpha, so a notice can hide its words while the background stays
    /// at the canvas group's opacity.
    /// </summary>
    protected void setLabelAlpha(float alpha)
    {
        if (tmpText is not null) tmpText.Color = tmpText.Color.WithAlpha(alpha);
    }

    /// <summary>
    /// Moves the bubble without resizing it. The height is read first because writing the top
    /// offset alone would change it: with a height of 120, a top of 300 puts the bottom at 180.
    /// </summary>
    protected void setTop(float top)
    {
        var height = Height;
        rectTransform.OffsetMax = new Vector2(rectTransform.OffsetMax.X, top);
        rectTransform.OffsetMin = new Vector2(rectTransform.OffsetMin.X, top - height);
    }

    /// <summary>
    /// The right inset is negated because OffsetMax counts from the right anchor, with inward being
    /// negative: a right inset of 40 is stored as -40.
    /// </summary>
    protected void setInsets(float left, float right)
    {
        rectTransform.OffsetMin = new Vector2(left, rectTransform.OffsetMin.Y);
        rectTransform.OffsetMax = new Vector2(-right, rectTransform.OffsetMax.Y);
    }

    // A frame wait resumes before the frame's layout pass: the placement brings the layout up to date itself.
    protected void settleLayout() => LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);

    protected void setVerticalFit(FitMode mode)
    {
        if (contentSizeFitter is not null) contentSizeFitter.VerticalFit = mode;
    }

    /// <summary>
    /// The first rule that applies wins: a forced icon or an avatarIcon event, then a noAvatarIcon
    /// event, then the automatic case. A line carrying both events therefore shows the icon. The
    /// caller must make sure that there is a line.
    /// </summary>
    private bool decideAvatarIcon()
    {
        var line = dialogLineData!;
        if (forceAvatarIcon || line.hasEventOfType(eDialogEventType.avatarIcon)) return true;
        if (line.hasEventOfType(eDialogEventType.noAvatarIcon)) return false;
        return hasDialControl && line.uid == dialControl!.FirstCurrentPersoLineOfDialog && !string.IsNullOrEmpty(line.text)
               && line.character is not (ePerso.ariane or ePerso.system);
    }

    /// <summary>Places a speech bubble just below the stack base, ready to slide up; decides and attaches the avatar icon.</summary>
    public async Task appearAtBottomAsync()
    {
        // Not skippable until the height is measured, because slideUp relies on CurrentHeight.
        isSkippable = false;
        // Decided before sideInsets is called, since the insets reserve room for the icon.
        HasAvatarIcon = dialogLineData is not null && decideAvatarIcon();
        forceAvatarIcon = false;
        // With the pivot on the top edge, a later change of height moves the bottom edge and
        // leaves the top in place.
        rectTransform.Pivot = new Vector2(0.5f, 1f);
        rectTransform.AnchoredPosition = Vector2.Zero;
        setVerticalFit(FitMode.PreferredSize);
        // The bubble may last have been a notice, whose text was made transparent.
        setLabelAlpha(1f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);
        var h = Height;
        var (left, right) = sideInsets();
        var bottomMargin = settings?.bottomMargin ?? 0f;
        // The bubble hangs just under the base: with a bottom margin of 20 and a height of 120,
        // the bottom is at -140 and the top at -20.
        rectTransform.OffsetMin = new Vector2(left, -bottomMargin - h);
        rectTransform.OffsetMax = new Vector2(-right, -bottomMargin);
        setOpacity(1f);
        await FrameTasks.NextFrame(DestroyCancellationToken);
        // The new insets can change the width and rewrap the text, so the height h measured above
        // may be out of date; the layout is settled again before CurrentHeight is stored.
        settleLayout();
        CurrentHeight = Height;
        isSkippable = true;
        if (HasAvatarIcon) attachAndPlaceAvatarIcon();
    }

    // The authored margins, shrunk when they would leave the text less than a readable width.
    private (float Left, float Right) sideInsets()
    {
        var (left, right) = authoredInsets();
        var parentWidth = rectTransform.ParentRect?.Rect.Width ?? 0f;
        // Without a measured parent width there is nothing to compare against, so the authored
        // insets are used unchanged.
        if (parentWidth <= 0f || tmpText is null) return (left, right);
        // Both text margins are divided by MinReadableEms and added to the font size. Multiplied
        // by that number of ems, the sum gives the readable text width plus both margins. The left
        // inset is kept when it holds the icon's room.
        return UiSafeArea.readableInsets(parentWidth, left, right, tmpText.FontSize + tmpText.Margins.X / UiSafeArea.MinReadableEms + tmpText.Margins.Z / UiSafeArea.MinReadableEms,
            keepLeft: HasAvatarIcon && !IsAriane);
    }

    /// <summary>
    /// Ariane's insets are equal on both sides when she has an icon. For other speakers the left
    /// inset holds the icon: a width of 160 and an icon margin of 20 give 180. A missing icon
    /// object counts as width 0.
    /// </summary>
    private (float Left, float Right) authoredInsets()
    {
        var s = settings ?? new DialogMainSettings();
        var iconWidth = dialogView?.avatarIcon?.RectDimensions.X ?? 0f;
        var tablet = KstQueries.isTablet();
        if (tablet)
        {
            if (HasAvatarIcon)
                return IsAriane ? (s.tabletAdditionalSideMarginWithIcon, s.tabletAdditionalSideMarginWithIcon) : (iconWidth + s.tabletIconRightMargin, s.tabletAdditionalSideMarginWithIcon);
            return IsAriane ? (s.tabletAdditionalSideMarginAriadne.X, s.tabletAdditionalSideMarginAriadne.Y) : (0f, s.tabletAdditionalSideMarginMainPerso.Y);
        }
        if (HasAvatarIcon)
            return IsAriane ? (s.additionalSideMarginWithIcon, s.additionalSideMarginWithIcon) : (iconWidth + s.avatarIconRightMargin, s.additionalSideMarginWithIcon);
        return IsAriane ? (s.additionalSideMargin, 0f) : (0f, s.additionalSideMargin);
    }

    /// <summary>Slides the bubble up onto the stack base; <paramref name="onDone"/> runs when the progress first reaches <paramref name="onDonePercent"/>.</summary>
    public void slideUp(float onDonePercent, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        slideUpAsync(onDonePercent, onDone, animationCts!.Token).Forget(this);
    }

    public async Task slideUpAsync(float onDonePercent, Action onDone, CancellationToken token)
    {
        slidingUpOnDone = onDone;
        var fired = false;
        setOpacity(1f);
        IsAnimating = true;
        // Raised before the delay, so a skip during the delay also finishes the slide.
        isSlidingUp = true;
        var origin = Top;
        animDestY = CurrentHeight;
        var s = settings!;
        await FrameTasks.Delay(s.slideInDelay, token);
        var t = 0f;
        // Progress grows by frame time multiplied by speed, so a speed of 2 takes about half a
        // second at any frame rate. The loop usually stops just past 1, which is why the exact
        // target is written after it.
        while (t <= 1f)
        {
            var c = s.slideInAnimationCurve.Evaluate(t);
            setTop((1f - c) * origin + c * animDestY);
            if (!fired && t >= onDonePercent)
            {
                fired = true;
                onDone();
            }
            t += FrameTime.DeltaTime * s.slideInAnimSpeed;
            await FrameTasks.NextFrame(token);
        }
        setTop(animDestY);
        isSlidingUp = false;
        IsAnimating = false;
        slidingUpOnDone = null;
    }

    /// <summary>Moves the bubble up by <paramref name="heightOffset"/> plus <paramref name="margin"/> (negative: the bubble gap) at <paramref name="speed"/> (negative: the slide speed).</summary>
    public void shiftUp(float heightOffset, float margin, float speed)
    {
        // Counted here and not in shiftUpAsync, so code that awaits the async method directly must
        // count the step itself. lowerOpacity reads the count and belongs after this call.
        verticalStep++;
        shiftUpAsync(heightOffset, margin, speed, animationCts!.Token).Forget(this);
    }

    public async Task shiftUpAsync(float heightOffset, float margin, float speed, CancellationToken token)
    {
        var s = settings!;
        IsAnimating = true;
        isShiftingUp = true;
        if (margin < 0f) margin = s.bubbleInterMargin;
        if (speed < 0f) speed = s.slideInAnimSpeed;
        var origin = Top;
        // Measured from the present top: a top of 120, an offset of 90 and a margin of 10 give
        // 220.
        animDestY = origin + heightOffset + margin;
        var t = 0f;
        while (t <= 1f)
        {
            setTop(float.Lerp(origin, animDestY, s.slideInAnimationCurve.Evaluate(t)));
            t += FrameTime.DeltaTime * speed;
            await FrameTasks.NextFrame(token);
        }
        setTop(animDestY);
        isShiftingUp = false;
        IsAnimating = false;
    }

    public void shiftDown(float heightDelta) => shiftDownAsync(heightDelta, animationCts!.Token).Forget(this);

    /// <summary>
    /// Moves down by the given distance with the choices' curve and speed; verticalStep is
    /// unchanged, so the bubble keeps its dimming level.
    /// </summary>
    public async Task shiftDownAsync(float heightDelta, CancellationToken token)
    {
        var s = settings!;
        IsAnimating = true;
        isShiftingDown = true;
        var origin = Top;
        animDestY = origin - heightDelta;
        var t = 0f;
        while (t <= 1f)
        {
            setTop(float.Lerp(origin, animDestY, s.choicesSlideDownAnimationCurve.Evaluate(t)));
            t += FrameTime.DeltaTime * s.choicesSlideDownAnimSpeed;
            await FrameTasks.NextFrame(token);
        }
        setTop(animDestY);
        isShiftingDown = false;
        IsAnimating = false;
    }

    /// <summary>
    /// Bubbles shifted more often than there are steps stay at the last one: with four steps, a
    /// count of 6 becomes 3. The array needs at least one entry.
    /// </summary>
    private void clampVerticalStep()
    {
        var n = settings!.bubbleOpacitySteps.Length;
        if (verticalStep >= n) verticalStep = n - 1;
    }

    /// <summary>Dims the bubble to the opacity step of its number of shifts.</summary>
    public void lowerOpacity() => lowerOpacityAsync(animationCts!.Token).Forget(this);

    public Task lowerOpacityAsync(CancellationToken token)
    {
        var s = settings!;
        clampVerticalStep();
        var steps = s.bubbleOpacitySteps;
        // Starts from the previous step's value, not the opacity on screen. With steps 1, 0.6 and
        // 0.3, a first shift fades from 1 to 0.6; a count of 0 starts and ends on the same value.
        var origin = steps[Math.Max(verticalStep - 1, 0)];
        var target = steps[verticalStep];
        return animate(y => setOpacity((1f - y) * origin + y * target),
            () =>
            {
                setOpacity(target);
                isOpacityLowering = false;
                IsAnimating = false;
            },
            () =>
            {
                IsAnimating = true;
                isOpacityLowering = true;
            },
            new AnimationParams { curve = s.opacityOutAnimationCurve, speed = s.opacityOutAnimSpeed }, token);
    }

    public void fadeOut() => fadeOutAsync(animationCts!.Token).Forget(this);

    public Task fadeOutAsync(CancellationToken token)
    {
        var s = settings!;
        // Starts from the current opacity, so a bubble already dimmed to 0.6 fades from there
        // without a flash. The visibility state is left for the caller to change.
        var origin = getOpacity();
        return animate(y => setOpacity((1f - y) * origin),
            () =>
            {
                setOpacity(0f);
                isFadingOut = false;
                IsAnimating = false;
            },
            () =>
            {
                IsAnimating = true;
                isFadingOut = true;
            },
            new AnimationParams { curve = s.fadeOutAnimationCurve, speed = s.fadeOutAnimSpeed }, token);
    }

    /// <summary>Places a notice above the stack, collapsed to height 0.</summary>
    public async Task appearAsNotice()
    {
        var s = settings!;
        setInsets(0f, 0f);
        // The fitter has to be active here so that the notice's full height can be measured before
        // it is collapsed.
        setVerticalFit(FitMode.PreferredSize);
        isSkippable = false;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        await FrameTasks.NextFrame(DestroyCancellationToken);
        settleLayout();
        var h = Height;
        CurrentHeight = h;
        destNoticeHeight = h;
        // A centred pivot makes the notice open up and down equally. It is set before the
        // position, which is expressed relative to the pivot.
        rectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var n = KstQueries.isTablet() ? s.tabletNoticeBottomMargin : s.noticeBottomMargin;
        // Puts the bottom of the full-size notice at n minus bottomMargin: with h 200,
        // bottomMargin 40 and n 60, the centre is at 120 and the bottom at 20.
        var y = h / 2f - s.bottomMargin + n;
        // The notice stays inside the stack's area (below the HUD row).
        if (rectTransform.ParentRect is { } area) y = MathF.Min(y, area.Rect.Height - h / 2f);
        rectTransform.AnchoredPosition = new Vector2(0f, y);
        // The fitter must be released before the height is set to 0, or it would restore the
        // preferred height and work against the expansion.
        setVerticalFit(FitMode.Unconstrained);
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, 0f);
        setOpacity(s.noticeOpacity);
        setLabelAlpha(0f);
        isSkippable = true;
    }

    public void expandAsNotice() => expandAsNoticeAsync(animationCts!.Token).Forget(this);

    public async Task expandAsNoticeAsync(CancellationToken token)
    {
        var s = settings!;
        IsAnimating = true;
        isExpanding = true;
        await FrameTasks.Delay(s.slideInDelay, token);
        var t = 0f;
        while (t <= 1f)
        {
            // One curve value drives both height and text alpha, so the words appear as the notice
            // opens.
            var c = s.expandInAnimationCurve.Evaluate(t);
            rectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, c * destNoticeHeight);
            setLabelAlpha(c);
            t += FrameTime.DeltaTime * s.expandInAnimSpeed;
            await FrameTasks.NextFrame(token);
        }
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, destNoticeHeight);
        setLabelAlpha(1f);
        isExpanding = false;
        IsAnimating = false;
    }

    /// <summary>Places the bubble at once resting on the stack base, with the side insets of a player's line.</summary>
    public async Task placeAtStackBaseAsync()
    {
        var s = settings!;
        isSkippable = false;
        rectTransform.Pivot = new Vector2(0.5f, 1f);
        rectTransform.AnchoredPosition = Vector2.Zero;
        setVerticalFit(FitMode.PreferredSize);
        setLabelAlpha(1f);
        var tablet = KstQueries.isTablet();
        if (tablet) setInsets(s.tabletAdditionalSideMarginAriadne.X, s.tabletAdditionalSideMarginAriadne.Y);
        else setInsets(s.additionalSideMargin, 0f);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        await FrameTasks.NextFrame(DestroyCancellationToken);
        settleLayout();
        CurrentHeight = Height;
        isSkippable = true;
        rectTransform.OffsetMin = new Vector2(rectTransform.OffsetMin.X, 0f);
        rectTransform.OffsetMax = new Vector2(rectTransform.OffsetMax.X, CurrentHeight);
    }

    /// <summary>Gives the dialog view's avatar icon to this bubble and records that an icon is shown.</summary>
    public void attachAndPlaceAvatarIcon()
    {
        var icon = dialogView?.avatarIcon;
        if (icon is null) return;
        // The icon is first parented to the bubble so that a zero position means the bubble's own
        // anchor. It then moves to the container keeping its place on screen; reversing the two
        // steps would position it relative to the container.
        icon.Transform.SetParent(Transform, false);
        icon.setVirtualParent(this);
        icon.RectTransform.AnchoredPosition = Vector2.Zero;
        if (dialogView!.dialogContainer is { } container) icon.Transform.SetParent(container.Transform, true);
        // A bubble whose chapter closed while it appeared (a swap's loading took over) has no character to record it for.
        if (ChapterController.currentChapter is not null) KstSaveManager.getSaveState()?.setAvatarIcon(true);
    }

    /// <summary>Every running animation jumps to its end state.</summary>
    public void onSkipAnim()
    {
        // Comes first so that the running loops stop and cannot overwrite the end states written
        // below. Each block repeats the closing steps of its animation, so a new animation needs a
        // block here as well.
        TaskUtil.RefreshToken(ref animationCts);
        if (isSlidingUp)
        {
            setTop(animDestY);
            isSlidingUp = false;
            IsAnimating = false;
            var onDone = slidingUpOnDone;
            // Cleared before the call, because the callback may start another slide that stores
            // its own callback.
            slidingUpOnDone = null;
            onDone?.Invoke();
        }
        if (isShiftingUp)
        {
            setTop(animDestY);
            isShiftingUp = false;
            IsAnimating = false;
        }
        if (isShiftingDown)
        {
            setTop(animDestY);
            isShiftingDown = false;
            IsAnimating = false;
        }
        if (isFadingOut)
        {
            setOpacity(0f);
            isFadingOut = false;
            IsAnimating = false;
        }
        if (isOpacityLowering && settings is not null)
        {
            // The shift count may have grown since the dimming began, so it is brought back into
            // range before it is used as an index.
            clampVerticalStep();
            setOpacity(settings.bubbleOpacitySteps[verticalStep]);
            isOpacityLowering = false;
            IsAnimating = false;
        }
        if (isExpanding)
        {
            rectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, destNoticeHeight);
            setLabelAlpha(1f);
            isExpanding = false;
            IsAnimating = false;
        }
    }
}
