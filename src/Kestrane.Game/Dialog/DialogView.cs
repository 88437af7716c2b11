/*
 * Turns dialog lines into bubbles, choices and media orders, and holds the flags that decide when
 * a line may show or advance. For each line handleLineMedia compares the media name with
 * LastAsset, orders a new medium through handleAssetDisplay, and has parseAssetCond apply the
 * line's conditions, which may also start an automatic advance. IsCurrentAssetHandled keeps a
 * repeated call from ordering the same medium again, and onDialogTouch clears it. The end of an
 * animation or video comes back through onAnimOrVideoEnd, which releases isAnimLocker outside a
 * chapter-end transition.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Dialog;

/// <summary>
/// Root of the dialog presentation: owns the bubble stack, the choice bubbles, the input waiters and the animation
/// manager, turns each line's media name and media conditions into orders for the media layers, runs the line-level
/// automatic advances and keeps the bubble area laid out for phone or tablet. The dialog controller drives it.
/// </summary>
public class DialogView : DialogObject
{
    public delegate void SkipAnims();

    public delegate void FlashAnimEnded();

    public const string MapMedia = "map";
    public const char AssetCondSep = '&';
    public const char AssetCondEqual = '=';
    public const string AutoSkipChapterEnd = "chapterEnd";
    public const string AutoSkipGameEnd = "gameEnd";
    public const string AutoSkipDefault = "default";
    private const string NoiseMarker = "bruit";

    /// <summary>Every running bubble and avatar-icon animation jumps to its end.</summary>
    public static event SkipAnims? OnSkipAnims;

    /// <summary>A flash has faded out.</summary>
    public static event FlashAnimEnded? OnFlashAnimEnded;

    public GameObject? choicesBackground;
    public GameObject? mediaContainer;
    public DialogInputCatcher? dialogInputCatcher;
    public GameObject? dialogContainer;
    public CanvasGroup? raycastBlockerCanvasGroup;
    public DialogAvatarIcon? avatarIcon;
    public Canvas? flashCanvas;

    public DialogNoiseBackground? DialogNoiseBackground { get; private set; }
    public DialogMediaContainer? DialogMediaContainer { get; private set; }
    public RawImage? FlashImage { get; private set; }
    // The managers are taken at build; one added to the object later is found at its first use.
    private DialogViewInputWaitersManager? _inputWaitersManager;
    private DialogViewDialogBubblesManager? _dialogBubblesManager;
    private DialogViewChoiceBubblesManager? _choiceBubblesManager;
    private DialogViewAnimationManager? _animationManager;

    public DialogViewInputWaitersManager? InputWaitersManager => _inputWaitersManager ??= GetComponent<DialogViewInputWaitersManager>();
    public DialogViewDialogBubblesManager? DialogBubblesManager => _dialogBubblesManager ??= GetComponent<DialogViewDialogBubblesManager>();
    public DialogViewChoiceBubblesManager? ChoiceBubblesManager => _choiceBubblesManager ??= GetComponent<DialogViewChoiceBubblesManager>();
    public DialogViewAnimationManager? AnimationManager => _animationManager ??= GetComponent<DialogViewAnimationManager>();

    public Vector2 RealCanvasDimensions { get; private set; }
    public DialogBubble? lastDialogBubble;
    public bool HasLastDialogBubble { get; set; }
    public float delayBeforeNextDialogBubble;
    public RectTransform? rectTransform;
    public DialogMainSettings? settings;
    /// <summary>
    /// The media name last ordered, which a line asking for "same" resolves to. It is compared with
    /// the next line's name to tell a new medium from one already on screen.
    /// </summary>
    public string? LastAsset { get; set; }
    /// <summary>
    /// True once the current line's media order has been given. It must be cleared before the next
    /// line, as onDialogTouch does, or that line's medium is not ordered.
    /// </summary>
    public bool IsCurrentAssetHandled { get; set; }
    public bool IsAutoSkipEnabled { get; set; }
    public bool IsChapterEndAutoSkipEnabled { get; set; }
    public bool IsGameEndAutoSkipEnabled { get; set; }
    /// <summary>
    /// Set when a line starts a clip on the animation already shown and the settings hide the
    /// bubbles meanwhile. The clip's end, a touch or an immediate end of the dialog clears it.
    /// </summary>
    public bool isAnimLocker;
    public bool isChapterEndAnimationOver;
    public bool isCristalNotifPending;
    public bool IsLastChoice { get; set; }

    /// <summary>Name of the chapter-end animation asset.</summary>
    public string? lastChapterEndAnimAssetName;

    /// <summary>
    /// Both handles exist so that a pending wait can be stopped when a newer order replaces it.
    /// </summary>
    private Routine? _autoSkipRoutine;
    private Routine? _mediaFadeOutRoutine;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        // Static events keep their subscribers for as long as the statics live, so they are
        // emptied before the first scene; a handler added before this hook runs is lost.
        OnSkipAnims = null;
        OnFlashAnimEnded = null;
    }

    public bool IsChoicesStackDisplayed => ChoiceBubblesManager is { IsChoicesStackDisplayed: true };
    public bool IsDialogStackDisplayed => DialogBubblesManager is { IsDialogStackDisplayed: true };
    public bool IsWaitingForUserInput => InputWaitersManager is { IsWaitingForUserInput: true };
    /// <summary>
    /// The null-forgiving access holds because IsWaitingForUserInput is true only with a manager
    /// present. The type must match exactly, so a class derived from the waiter does not count.
    /// </summary>
    public bool IsWaitingForLightAction => IsWaitingForUserInput && InputWaitersManager!.getCurrentInputWaiterType() == typeof(DialogChangeLightInputWaiter);
    public bool IsWaitingForMoonBtnAction => IsWaitingForUserInput && InputWaitersManager!.getCurrentInputWaiterType() == typeof(DialogMoonBtnInputWaiter);

    public bool IsNoticeOnScreen
    {
        get
        {
            if (DialogBubblesManager is null) return false;
            // A system bubble in any state other than visible does not count as a notice on
            // screen.
            foreach (var bubble in DialogBubblesManager.DialogBubblesBuffer)
                if (bubble.VisibilityState == DialogBubble.eDialogBubbleVisibilityState.visible && bubble.IsSystem) return true;
            return false;
        }
    }

    public override void build()
    {
        base.build();
        rectTransform = GetComponent<RectTransform>();
        _inputWaitersManager = GetComponent<DialogViewInputWaitersManager>();
        _dialogBubblesManager = GetComponent<DialogViewDialogBubblesManager>();
        _choiceBubblesManager = GetComponent<DialogViewChoiceBubblesManager>();
        _animationManager = GetComponent<DialogViewAnimationManager>();
        DialogNoiseBackground = choicesBackground?.GetComponent<DialogNoiseBackground>();
        DialogMediaContainer = mediaContainer?.GetComponent<DialogMediaContainer>();
        if (flashCanvas is not null)
        {
            FlashImage = flashCanvas.GetComponentInChildren<RawImage>(true);
            if (FlashImage is not null) FlashImage.Enabled = false;
            flashCanvas.Enabled = false;
        }
    }

    public override void setupEarly()
    {
        base.setupEarly();
        // The base method takes dialogView from the controller; the view then replaces it with
        // itself, so inherited code reaches this instance even without a controller.
        dialogView = this;
        settings = hasDialControl ? dialControl!.settings : null;
        // Missing settings do not stop the view: setupSettings returns without touching the
        // layout, and the durations read later fall back to 0.
        if (settings is null) Debug.LogError(getStamp() + " No dialog settings: the dialog controller holds none", this);
        setupSettings();
    }

    public override void setup()
    {
        base.setup();
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is not null) RealCanvasDimensions = canvas.RectTransform.Rect.Size;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // These events belong to types, not to this object, so each subscription needs its match
        // in OnDisable; otherwise a disabled view would still react and be kept in memory.
        DialogAnimationPlayer.OnAnimEnd += onAnimOrVideoEnd;
        DialogVideoPlayer.OnVideoEnd += onAnimOrVideoEnd;
        KstEvents.OnAnimationStarting += announceCristalNotif;
        KstEvents.DeviceTypeChangedEvt += onDeviceTypeChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DialogAnimationPlayer.OnAnimEnd -= onAnimOrVideoEnd;
        DialogVideoPlayer.OnVideoEnd -= onAnimOrVideoEnd;
        KstEvents.OnAnimationStarting -= announceCristalNotif;
        KstEvents.DeviceTypeChangedEvt -= onDeviceTypeChanged;
    }

    /// <summary>
    /// The event's argument is ignored because setupSettings asks KstQueries.isTablet itself.
    /// </summary>
    private void onDeviceTypeChanged(eDeviceType _) => setupSettings();

    /// <summary>Lays the bubble area out for phone or tablet.</summary>
    public void setupSettings()
    {
        if (settings is null || rectTransform is null) return;
        var tablet = KstQueries.isTablet();
        var anchorX = tablet ? settings.tabletDialogViewAnchorMaxX : settings.dialogViewAnchorMaxX;
        var side = tablet ? settings.tabletBaseSideMargin : settings.baseSideMargin;
        // The offsets are measured from the anchors. With an anchor of 0.5 in a parent 1000 units
        // wide and a side margin of 40, the right edge lies at 500 - 40 = 460.
        rectTransform.AnchorMax = new Vector2(anchorX, 1f);
        rectTransform.OffsetMin = new Vector2(side, settings.bottomMargin);
        // The bubbles stay below the HUD row.
        rectTransform.OffsetMax = new Vector2(-side, -UiSafeArea.toCanvasUnits(GetComponentInParent<Canvas>(), UiSafeArea.TopBandPixels));
        if (raycastBlockerCanvasGroup is not null) raycastBlockerCanvasGroup.BlocksRaycasts = false;
        // Rebuilding now, not at the next layout pass, lets code that runs later in this frame
        // read the new sizes.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);
    }

    public void displayNewDialogBubble(DbDialogLine dialogLine) => DialogBubblesManager!.displayNewDialogBubble(dialogLine);

    public void displayNewChoiceBubbles(IReadOnlyList<DbDialogChoice> choices) => ChoiceBubblesManager!.displayNewChoiceBubbles(choices);

    public void onChoiceTouch(KstDialogChoice.eDialogChoice choice) => ChoiceBubblesManager!.onChoiceTouch(choice);

    public void handleChoiceSelection(string choiceUid) => ChoiceBubblesManager!.startHandleChoiceSelection(choiceUid);

    public void waitForUserInput(DialogUserInputsDictionary.UserInput userInput, DbDialogLine dialogLine)
        => InputWaitersManager!.waitForUserInput(userInput, dialogLine);

    /// <summary>
    /// An event can be raised only from inside its declaring class, so code elsewhere reports the
    /// end of a flash through this method.
    /// </summary>
    public static void sendFlashEndedEvt() => OnFlashAnimEnded?.Invoke();

    /// <summary>Raises the skip notification when taps may skip animations and nothing forbids it now.</summary>
    public void skipAnims()
    {
        // The pattern also fails on null settings, so without settings no skip is raised.
        if (settings is { dontWaitBubblesAnimOnTouch: true } && AnimationManager is not null && AnimationManager.canSkip()) OnSkipAnims?.Invoke();
    }

    /// <summary>Ends the presentation: faded back to the map, or at once when <paramref name="skipAnims"/>.</summary>
    public void endCurrentDialog(bool skipAnims)
    {
        if (!skipAnims)
        {
            // In the faded ending the bubble manager carries out the rest, and LastAsset and the
            // animation lock are not reset here, unlike in the immediate ending below.
            DialogBubblesManager?.endCurrentDialog();
            DialogBubblesManager?.fadeOutDialogStackThenClear(true);
            return;
        }
        if (DialogMediaContainer is { isVisible: true } media)
        {
            // Set before startFadeOut so that the fade-out it starts can already see the flag.
            media.instantOut = true;
            media.startFadeOut(true);
        }
        if (DialogNoiseBackground is { IsVisible: true } noise) noise.startFadeOut(false);
        if (hasDialControl && dialControl!.IsFlashDialog && flashCanvas is not null) flashCanvas.Enabled = false;
        ChoiceBubblesManager?.clearChoicesStack();
        if (DialogBubblesManager is not null)
        {
            DialogBubblesManager.clearDialogStack(true);
            DialogBubblesManager.endCurrentDialog();
        }
        // Forgetting the name makes the next dialog's first medium count as new even when it is
        // the same one, and leaves "same" nothing to resolve to from this dialog.
        LastAsset = null;
        if (raycastBlockerCanvasGroup is not null) raycastBlockerCanvasGroup.BlocksRaycasts = false;
        isAnimLocker = false;
    }

    /// <summary>The media step of a line, run by the bubble stack before it fills a bubble. False when the line waits for its media;
    /// <paramref name="name"/> is the media name the line resolves to, null when "same" finds nothing.</summary>
    public bool handleLineMedia(DbDialogLine line, bool isFirst, out string? name)
    {
        var bubbles = DialogBubblesManager!;
        var media = DialogMediaContainer;
        var noise = DialogNoiseBackground;
        name = line.asset;
        if (line is DbDialogChoice && string.IsNullOrWhiteSpace(name))
        {
            // A chosen reply replayed by a resume has no media of its own: the picture on screen stays.
            name = LastAsset;
            return true;
        }
        if (string.IsNullOrWhiteSpace(name))
        {
            Debug.LogWarning(bubbles.getStamp() + " Should NOT happen (no currentAssetName => fb to noise)", this);
            name = "noise";
        }
        noise?.setPersoNoiseRelated();
        // "same" means the last ordered medium. When there is none and the dialog is being
        // resumed, the name comes from the save, where parseAssetCond stores the value of each
        // play condition.
        if (name == DialogViewDialogBubblesManager.sameAssetIdentifier)
        {
            name = LastAsset;
            if (name is null && hasDialControl && dialControl!.IsResumingDialog) name = KstSaveManager.getSaveState()?.saveData.lastPpAnimationPlayed;
        }
        if (name is null)
        {
            // Nothing was shown in this dialog: keep whatever is on screen and show the line.
            Debug.LogWarning(bubbles.getStamp() + " \"same\" media without an earlier media: the line keeps the current media", this);
            return true;
        }
        // A new medium usually takes two calls. With LastAsset "a" and a line asking for "b", the
        // first call orders "b", records it and returns false; the next finds the names equal and
        // the order already given, and returns true.
        if (name != LastAsset)
        {
            if (!IsCurrentAssetHandled)
            {
                handleAssetDisplay(name, line.assetCond, isFirst);
                bubbles.IsMediaReadyForDialog = false;
                if (hasDialControl && dialControl!.lineHead is { } head && hasSndControl
                    && head.dialogType is eDialogType.ppf or eDialogType.ppo)
                    sndControl!.onPpStarted(KstEnums.convertDialogTypeToPassagePointType(head.dialogType), head.dialogTypeIdx);
                // The noise names carry their character ("bruit_the"): noise waits for nothing, whatever came before.
                var ready = name == MapMedia || name.Contains(NoiseMarker, StringComparison.Ordinal)
                            || media?.currentMediaType == DialogMediaChapterAtlas.eMediaType.Illustration
                            || (hasDialControl && (dialControl!.IsResumingDialog || dialControl.IsFlashDialog));
                // Map, noise, illustrations, resumed dialogs and flash dialogs have nothing to
                // wait for, so their line shows in this same call. Anything else returns false
                // below and holds the line back.
                if (ready) bubbles.IsDialogBubblePending = false;
                // Must come after handleAssetDisplay, which compares the previous LastAsset with
                // the map name to choose how the new medium appears.
                setLastAsset(name);
                if (!ready) return false;
            }
            // A blank name written on the line was replaced earlier, so one that reaches this test
            // was resolved from the save through "same". It means no medium, and the container
            // fades out.
            if (string.IsNullOrWhiteSpace(name) && media is not null)
            {
                media.currentMediaType = null;
                media.startFadeOut(false);
            }
            return true;
        }
        // From here on the line keeps the medium already shown. If its order was given by an
        // earlier call, the line can show without repeating any condition.
        if (IsCurrentAssetHandled) return true;
        if (!name.Contains(NoiseMarker, StringComparison.Ordinal) && noise is { IsVisible: true }) noise.fadeOutChoicesBackgroundAnim(false);
        // During a chapter-end transition the same medium is ordered again in full, and the line
        // does not wait for it.
        if (hasDialControl && dialControl!.IsOnChapterEndTransition)
        {
            handleAssetDisplay(name, line.assetCond, isFirst);
            return true;
        }
        if (media?.lastMediaType == DialogMediaChapterAtlas.eMediaType.Animation)
        {
            // A play condition on the animation already shown starts another clip of it, so the
            // bubbles fade out and the line waits. Other conditions are applied below and the line
            // shows at once.
            if (line.assetCond.Contains("play=", StringComparison.Ordinal))
            {
                if (settings is { hideDialogStackOnAnim: true }) isAnimLocker = true;
                bubbles.IsMediaReadyForDialog = false;
                bubbles.startFadeOutDialogStackDuringAnim();
                parseAssetCond(line.assetCond, true);
                // Without this, the repeated call for the same line would start the clip again
                // instead of returning true.
                IsCurrentAssetHandled = true;
                return false;
            }
            parseAssetCond(line.assetCond, true);
        }
        return true;
    }

    /// <summary>Records the media on screen; a blank name also forgets the media container's last media type.</summary>
    public void setLastAsset(string? name)
    {
        LastAsset = name;
        if (string.IsNullOrWhiteSpace(name) && DialogMediaContainer is not null) DialogMediaContainer.lastMediaType = null;
    }

    /// <summary>Orders a new media; returns its display delay.</summary>
    public float handleAssetDisplay(string assetName, string? cond, bool isFirst)
    {
        // Only the last branch reads cond. For noise and the map the conditions are left unapplied
        // and the returned delay is 0.
        var delay = 0f;
        var noise = DialogNoiseBackground;
        if (assetName.Contains(NoiseMarker, StringComparison.Ordinal))
        {
            if (noise is { IsVisible: false }) noise.fadeInChoicesBackgroundAnim();
        }
        else if (assetName == MapMedia)
        {
            if (noise is { IsVisible: true }) noise.fadeOutChoicesBackgroundAnim(false);
            if (DialogMediaContainer is { isVisible: true } media) media.startFadeOut(true);
        }
        else
        {
            if (noise is { IsVisible: true }) noise.fadeOutChoicesBackgroundAnim(false);
            // The ended dialog's fade-out to the map, still to come, would take the new medium with it.
            stopDelayedMediaFadeOut();
            // A new medium takes only its own line's orders.
            DialogMediaContainer?.dropAnimOrders();
            // Goes between dropAnimOrders and findThenDisplayAsset: the play and frame orders it
            // stores on the container would be erased if set earlier, and are meant for the medium
            // about to be found.
            delay = parseAssetCond(cond, false);
            // The last argument is true for the first line and also after the map, since in both
            // cases no earlier medium is there to follow on from.
            DialogMediaContainer?.findThenDisplayAsset(assetName, delay, isFirst || LastAsset == MapMedia);
        }
        IsCurrentAssetHandled = true;
        return delay;
    }

    /// <summary>Applies the media conditions ("key=value" items joined by "&amp;"); returns the value of t, 0 without one.</summary>
    public float parseAssetCond(string? cond, bool specificAnim)
    {
        if (string.IsNullOrWhiteSpace(cond)) return 0f;
        var delay = 0f;
        var media = DialogMediaContainer;
        foreach (var item in cond.Split(AssetCondSep))
        {
            // For "t=1,5&play=intro" the loop sees "t" with "1,5", then "play" with "intro", and
            // the method returns 1.5. An item without "=" gets an empty value, and text after a
            // second "=" is ignored. Keys are matched exactly, with case and spaces.
            var parts = item.Split(AssetCondEqual);
            var key = parts[0];
            var value = parts.Length > 1 ? parts[1] : "";
            switch (key)
            {
                // The authored keys are the names of the enum members, so renaming a member
                // changes which keys the dialog data must use.
                case nameof(eDialogMediaCondition.t):
                    if (tryReadFloat(key, value, out var t)) delay = t;
                    break;
                case nameof(eDialogMediaCondition.l):
                    if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var loop))
                    {
                        if (media?.dialogVideoPlayer is { } video) video.loopTimePos = loop;
                    }
                    else
                    {
                        logBadValue(key, value);
                    }
                    break;
                case nameof(eDialogMediaCondition.play):
                    // With specificAnim the animation is already on screen and its player obeys at
                    // once. Otherwise the container keeps the name until the new medium is ready.
                    // The frame conditions below follow the same split.
                    if (specificAnim) media?.dialogAnimPlayer?.playAnim(value);
                    else media?.playAnimWhenReady(value);
                    // Saved when the order is given, not when the clip ends, so a resume can find
                    // the name even if the clip was cut short.
                    KstSaveManager.getSaveState()?.setLastPpAnimationPlayed(value);
                    break;
                case nameof(eDialogMediaCondition.autoskip):
                    handleAutoSkipValue(value.Trim());
                    break;
                case nameof(eDialogMediaCondition.resumeAfterAnimStart):
                    if (tryReadFloat(key, value, out var timer)) resumeDialogAfterAnimStart(timer);
                    break;
                case nameof(eDialogMediaCondition.lastFrame):
                    if (specificAnim) media?.dialogAnimPlayer?.setAnimToLastFrame(value, false);
                    else if (media is not null)
                    {
                        media.nextLastFrameAnimName = value;
                        media.shouldSetupLastFrame = true;
                    }
                    break;
                case nameof(eDialogMediaCondition.firstFrame):
                    if (specificAnim) media?.dialogAnimPlayer?.setAnimToFirstFrame(value);
                    else if (media is not null)
                    {
                        media.nextFirstFrameAnimName = value;
                        media.shouldSetupFirstFrame = true;
                    }
                    break;
                default:
                    // An unknown key costs only its own item; the loop goes on with the rest.
                    Debug.LogError("Unrecognized cond label: " + key, this);
                    break;
            }
        }
        return delay;
    }

    private void handleAutoSkipValue(string value)
    {
        switch (value)
        {
            // The two ending words only raise a flag and start no timer. "default" takes its
            // duration from the settings, and any other text is read as seconds, so "2,5" advances
            // after 2.5 s.
            case AutoSkipChapterEnd:
                handleChapterEndAutoSkip();
                break;
            case AutoSkipGameEnd:
                handleGameEndAutoSkip();
                break;
            case AutoSkipDefault:
                handleAutoSkip(settings?.autoSkipDefaultDuration ?? 0f);
                break;
            default:
                if (tryReadFloat(nameof(eDialogMediaCondition.autoskip), value, out var seconds)) handleAutoSkip(seconds);
                break;
        }
    }

    private bool tryReadFloat(string key, string value, out float result)
    {
        // A decimal comma is accepted whatever the device's culture: "1,5" becomes "1.5". A
        // thousands separator is not, since "1,000.5" becomes "1.000.5" and fails to parse.
        if (float.TryParse(value.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out result)) return true;
        logBadValue(key, value);
        return false;
    }

    // Authored data never holds such values; the item is skipped and the dialog goes on.
    private void logBadValue(string key, string value) => Debug.LogError(getStamp() + " Media condition " + key + " has a value that is not a number: \"" + value + "\"", this);

    public void handleAutoSkip(float duration)
    {
        IsAutoSkipEnabled = true;
        // A newer automatic advance replaces the pending one; left running, the older timer would
        // advance the dialog a second time.
        if (_autoSkipRoutine is not null) StopRoutine(_autoSkipRoutine);
        _autoSkipRoutine = StartRoutine(autoSkipRoutine(duration));
    }

    public void handleChapterEndAutoSkip() => IsChapterEndAutoSkipEnabled = true;

    public void handleGameEndAutoSkip() => IsGameEndAutoSkipEnabled = true;

    private IEnumerator autoSkipRoutine(float duration)
    {
        // In a flash dialog the duration is counted from the moment the clep controller starts
        // animating, not from the line's order.
        if (hasDialControl && dialControl!.IsFlashDialog && hasClepControl)
            yield return new WaitUntil(() => clepControl!.IsAnimating);
        yield return new WaitForSeconds(duration);
        if (hasDialControl) dialControl!.processFramesZoneTouched();
        // The flag stays true during the advance and until the next frame, so code reacting to the
        // advance can still tell that it was automatic.
        yield return null;
        IsAutoSkipEnabled = false;
        _autoSkipRoutine = null;
    }

    /// <summary>After <paramref name="timer"/> seconds, advances the dialog if the animation lock is still set.</summary>
    public void resumeDialogAfterAnimStart(float timer)
        => waitXSecondsThenDoAction(timer, () =>
        {
            // If the clip ended or the player touched the dialog in the meantime, the lock is
            // already cleared and the timer does nothing, which avoids a second advance.
            if (isAnimLocker && hasDialControl) dialControl!.processFramesZoneTouched();
        });

    /// <summary>Fades the media container out to the map after the media fade-out delay, unless a new medium is ordered first.</summary>
    public void startDelayedMediaFadeOut()
    {
        // Calling this again restarts the delay, so at most one fade-out started here is pending.
        stopDelayedMediaFadeOut();
        _mediaFadeOutRoutine = StartRoutine(waitThenFadeOutDialogMediaContainer());
    }

    private void stopDelayedMediaFadeOut()
    {
        if (_mediaFadeOutRoutine is not null) StopRoutine(_mediaFadeOutRoutine);
        _mediaFadeOutRoutine = null;
    }

    /// <summary>Frame-stepped: waits the media fade-out delay, then fades the media container out to the map.</summary>
    public IEnumerator waitThenFadeOutDialogMediaContainer()
    {
        yield return new WaitForSeconds(settings?.mediaFadeOutDelay ?? 0f);
        // The handle is dropped before the fade starts, because from here there is no wait left
        // for stopDelayedMediaFadeOut to cancel.
        _mediaFadeOutRoutine = null;
        DialogMediaContainer?.startFadeOut(true);
    }

    /// <summary>Frame-stepped: waits until the open chapter has loaded the chapter-end animation of that name, then runs <paramref name="onLoaded"/>.</summary>
    public static IEnumerator waitForChapterEndAnimationLoadedThen(string animName, Action onLoaded)
    {
        // The chapter is looked up anew at each check, so the wait also covers a chapter that is
        // not open yet. There is no time limit: if the animation is not loaded, onLoaded does not
        // run.
        yield return new WaitUntil(() => ChapterController.currentChapter is { } chapter && chapter.isChapterEndAnimLoaded(animName));
        onLoaded();
    }

    public void onChapterEndTransitionStarting()
    {
        // Cleared before the animation starts, so a result left by an earlier chapter end is not
        // taken for this one.
        isChapterEndAnimationOver = false;
        DialogMediaContainer?.startChapterEndAnimation();
    }

    public void onChapterEndAnimationOver()
    {
        // The transition is closed before the animation is reported over, so code that sees
        // isChapterEndAnimationOver finds the controller already out of the transition.
        if (hasDialControl) dialControl!.IsOnChapterEndTransition = false;
        isChapterEndAnimationOver = true;
    }

    public void onGameEndTransitionStarting() => DialogMediaContainer?.startGameEndAnimation();

    public void onGameEndAnimationOver() { }

    public void onIllustrationShown() => announceCristalNotif();

    private void onAnimOrVideoEnd()
    {
        DialogBubblesManager?.onAnimOrVideoEnd();
        // The bubble manager hears of every end, but during a chapter-end transition the crystal
        // notification stays pending and the lock stays as it is.
        if (hasDialControl && dialControl!.IsOnChapterEndTransition) return;
        announceCristalNotif();
        isAnimLocker = false;
    }

    private void announceCristalNotif()
    {
        // An illustration, an animation's start and a media end can each lead here. Clearing the
        // flag before showing means one pending notification is shown once, by whichever comes
        // first.
        if (!isCristalNotifPending) return;
        isCristalNotifPending = false;
        if (KstQueries.hasMenuController()) KstQueries.getMenuController()?.showCristalNotification();
    }

    public void toggleDialogInputCatcher(bool enable)
    {
        if (dialogInputCatcher is null) return;
        if (enable) dialogInputCatcher.enableButton();
        else dialogInputCatcher.disableButton();
    }

    public void onDialogTouch()
    {
        // Opens the media step for the next line: with the flag cleared, handleLineMedia may order
        // a medium again. Releasing the lock also cancels the effect of a resumeAfterAnimStart
        // timer still running.
        IsCurrentAssetHandled = false;
        isAnimLocker = false;
    }
}
