/*
 * Turns an asset name into a medium on screen and holds the state that its fades and flashes
 * share. findThenDisplayAsset looks the name up, settles the media type and calls the matching
 * display method, which loads a layer and asks for a fade-in, or opens a flash in a flash dialog.
 * A video is faded in once prepared, and an animation starts after its fade. build has to run
 * first, as it finds the layers' components. Callers can leave animation orders beforehand (a
 * first frame, a last frame, queued states), which displayAnimations reads and dropAnimOrders
 * forgets. clearMedia empties the layers, also when a chapter unloads.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Platform.Video;
using static Kestrane.Game.Media.DialogMediaChapterAtlas;

namespace Kestrane.Game.Media;

/// <summary>Shows the medium a dialog line names behind the bubbles (an illustration, a video or an animation),
/// looked up in the open chapter's catalogue, and fades it in and out, from and to the map.</summary>
public partial class DialogMediaContainer : DialogObject
{
    public const string MoonObjectTag = "MoonEndAnimation";
    public const string ToBlackTag = "ChangeToBlack";

    /// <summary>Longest wait, in seconds, for a video to prepare or a flash's sound set to load before going on without it.</summary>
    public const float MediaPrepareTimeout = KstAddressables.LoadingTimeout;

    /// <summary>
    /// Passed to the fade material by name, so it has to match the shader's spelling:
    /// setFadeProgress asks HasProperty for it and falls back to plain opacity when it is absent.
    /// </summary>
    public const string Progress = "_Progress";
    public const string MediaTex = "_MainTex";
    public const string FlashTex = "_Tex2";
    /// <summary>
    /// Also the property setFlash looks for to tell the flash shader from another one.
    /// </summary>
    public const string FlashInSliderID = "_s";
    public const string FlashOutSliderID = "_s2";
    public const string MoonIsBlackWinner = "_v";
    public const string MoonStartingGauge = "_si0";
    public const string MoonGaugeFillingProgress = "_si2";
    public const string IsIllus = "_IsIllus";

    public GameObject? videoContainer;
    public GameObject? imageContainer;
    public GameObject? animContainer;
    public Image? newIllusImage;
    public RawImage? fadeShaderRawImage;
    public GameObject? animCamera;

    /// <summary>Mist colours of the chapter-end animation: punished Thesee's, and the other's.</summary>
    public ColorGradient? blackGradient, whiteGradient;

    public CanvasGroup? canvasGroup;
    /// <summary>
    /// The wanted state and not the drawn one: true from the start of a fade-in and false from the
    /// start of a fade-out, whatever the alpha is by then.
    /// </summary>
    public bool isVisible;
    public Image? illusImage;
    public DialogVideoPlayer? dialogVideoPlayer;
    public DialogAnimationPlayer? dialogAnimPlayer;
    public CanvasGroup? illusCanvasGroup, videoCanvasGroup, animCanvasGroup;
    public DialogMainSettings settings = new();
    public bool isFadingOut;
    public bool isFadingIn;
    /// <summary>
    /// Read when the fade-in begins, which can be after a delay, so it reflects the latest request.
    /// </summary>
    public bool fromMap;
    /// <summary>
    /// Raised by a fade-in while a fade-out runs. The fade-out lowers it when it obeys, or the
    /// fade-in does when it cancels the fade-out.
    /// </summary>
    public bool skipFadeOut;
    /// <summary>
    /// Ends the fade-out loop at its next test and drops the wait for the map's scan.
    /// </summary>
    public bool instantOut;
    /// <summary>
    /// Null before the first request and after clearMedia; a fade-in asked for then throws.
    /// </summary>
    public eMediaType? currentMediaType;
    public eMediaType? lastMediaType;
    public string? currentAssetName;
    public bool IsFlashVisible { get; set; }
    public bool IsFlashFullyVisible { get; set; }
    /// <summary>
    /// True from the moment an animation's fade-in is requested until the player is told to play.
    /// </summary>
    public bool isFadingInThenPlayingAnim;
    public CancellationTokenSource? fadeInThenPlayAnimCts = new();
    /// <summary>
    /// Replaced each time a fade-in cancels a fade-out, so a fade-out has to take its token when it
    /// starts.
    /// </summary>
    public CancellationTokenSource? fadeOutCts = new();
    public GameObject? currentFlashMediaInstance;
    public GameObject? currentChapterEndMoonObj;
    public bool isChapterEndMoonObjSet;
    /// <summary>
    /// An order for one animation only: displayAnimations lowers it after showing the first frame
    /// of the state named below.
    /// </summary>
    public bool shouldSetupFirstFrame;
    public string? nextFirstFrameAnimName;
    public bool shouldSetupLastFrame;
    public string? nextLastFrameAnimName;

    /// <summary>The container's own copy of the fade image's material.</summary>
    public Material? fadeMaterial;

    public GameObject? AnimCamera => animCamera;
    public int LoopTimePos { set { if (dialogVideoPlayer is not null) dialogVideoPlayer.loopTimePos = value; } }
    public DialogAnimationPlayer? DialogAnimPlayer => dialogAnimPlayer;
    public bool IsFadingOut => isFadingOut;
    public bool IsFadingIn => isFadingIn;
    public string? CurrentAssetName => currentAssetName;

    /// <summary>
    /// Finds the components on the three layer objects and starts with everything invisible.
    /// Missing objects leave null fields, which the rest of the class checks for.
    /// </summary>
    public override void build()
    {
        base.build();
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        illusImage = imageContainer?.GetComponent<Image>();
        dialogVideoPlayer = videoContainer?.GetComponent<DialogVideoPlayer>();
        dialogAnimPlayer = animContainer?.GetComponent<DialogAnimationPlayer>();
        illusCanvasGroup = layerGroup(imageContainer);
        videoCanvasGroup = layerGroup(videoContainer);
        animCanvasGroup = layerGroup(animContainer);
        if (illusImage is not null) illusImage.Color = Color.Clear;
        if (newIllusImage is not null) newIllusImage.Color = Color.Clear;
        if (fadeShaderRawImage is not null)
        {
            // Copied because the fades write progress and textures into it, which would otherwise
            // change the authored material for its other users.
            fadeMaterial = fadeShaderRawImage.Material is { } authored ? new Material(authored) : new Material(Shader.MediaBlend, "media-fade");
            fadeShaderRawImage.Material = fadeMaterial;
            fadeMaterial.SetFloat(IsIllus, 0f);
            fadeShaderRawImage.Enabled = false;
        }
    }

    /// <summary>
    /// A missing object or group gives null, which setAlpha and alphaOf accept.
    /// </summary>
    private static CanvasGroup? layerGroup(GameObject? layer)
    {
        var group = layer?.GetComponent<CanvasGroup>();
        if (group is not null) group.Alpha = 0f;
        return group;
    }

    public override void setupEarly()
    {
        base.setupEarly();
        // Without a dialog controller the default settings made with the field stay in use.
        if (dialControl is not null) settings = dialControl.Settings;
    }

    public override void setup()
    {
        base.setup();
        if (fadeShaderRawImage is not null) fadeShaderRawImage.Enabled = false;
    }

    /// <summary>
    /// Subscribes here and unsubscribes in OnDisable, so a disabled container does not react and
    /// enabling it again does not make the handlers run twice.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        KstEvents.ChapterUnloadedEvt += onChapterUnloaded;
        KstEvents.OnMinoMoonChanged += updateMoonGauge;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        KstEvents.ChapterUnloadedEvt -= onChapterUnloaded;
        KstEvents.OnMinoMoonChanged -= updateMoonGauge;
    }

    private void onChapterUnloaded(eChapter chapter, eMainPerso perso) => clearMedia();

    /// <summary>Looks the name up in the open chapter's catalogue (the fallback sprite when missing) and displays it.</summary>
    public virtual void findThenDisplayAsset(string assetName, float delay, bool isFromMap)
    {
        // Set before the display call, because a request without delay reaches the fade-in during
        // that call and reads it there.
        fromMap = isFromMap;
        currentAssetName = assetName;
        var atlas = ChapterController.currentChapter?.dialogMediaChapterAtlas;
        var asset = atlas?.findAsset(assetName, out currentMediaType);
        if (asset is null)
        {
            Debug.LogWarning(getStamp() + " Media not found (" + assetName + ")", this);
            // Only in the editor does the debug sprite go before the ordinary fallback. Without a
            // catalogue there is no sprite at all, and the illustration is empty.
            asset = Kestrane.Platform.App.Application.IsEditor ? atlas?.fallbackDebugSprite ?? atlas?.fallbackSprite : atlas?.fallbackSprite;
            // Has to be set here: without a catalogue the lookup does not run, and the type would
            // still be that of the previous request.
            currentMediaType = eMediaType.Illustration;
        }
        var kind = currentMediaType!.Value;
        // The animation orders of a line belong to its animation: with another medium they have nothing to act on.
        if (kind != eMediaType.Animation) dropAnimOrders();
        switch (kind)
        {
            case eMediaType.Animation:
                if (animCamera is not null) animCamera.SetActive(true);
                displayAnimations((GameObject)asset!, delay, assetName);
                break;
            case eMediaType.Video:
                displayVideo((VideoClip)asset!, delay);
                break;
            case eMediaType.Illustration:
                displayIllustration(asset as Sprite, delay);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(currentMediaType), kind, "Unknown media type");
        }
        // Updated last, because the display methods compare the previous medium with the new one
        // to choose between a cross-fade and a plain replacement.
        lastMediaType = kind;
    }

    public void displayIllustration(Sprite? sprite, float delay)
    {
        if (dialControl is { IsFlashDialog: true })
        {
            // The flash shows the dialog's pictures; a later one cross-fades over the one it shows.
            if (IsFlashVisible && lastMediaType == eMediaType.Illustration) crossFadeFlashIllustration(sprite).Forget(this);
            else startIllustrationFlash(sprite);
            return;
        }
        // Over another illustration the sprite goes into the second image, so the shown picture
        // stays until the cross-fade has covered it; after any other medium it goes straight into
        // illusImage.
        if (lastMediaType == eMediaType.Illustration)
        {
            HalperUi.setPicture(newIllusImage, sprite);
        }
        else HalperUi.setPicture(illusImage, sprite);
        dialogView?.onIllustrationShown();
        fadeInAfterDelay(delay).Forget(this);
    }

    /// <summary>
    /// Starts the preparation and returns; the fade and the playback follow in a task of their own.
    /// Without a video player nothing happens, and no end is sent.
    /// </summary>
    public void displayVideo(VideoClip clip, float delay)
    {
        if (dialogVideoPlayer is null) return;
        dialogVideoPlayer.VideoClip = clip;
        dialogVideoPlayer.prepareVideo();
        waitPreparedThenFadeInThenPlay(delay).Forget(this);
    }

    private async Task waitPreparedThenFadeInThenPlay(float delay)
    {
        var player = dialogVideoPlayer!;
        // Remembered to recognise this request after the waits, since another line can give the
        // player a different clip meanwhile.
        var clip = player.VideoClip;
        if (!await player.waitUntilVideoIsPrepared(CancellationToken.None))
        {
            // Nothing is shown; the line's end arrives so that the dialog goes on.
            setAlpha(videoCanvasGroup, 0f);
            DialogVideoPlayer.sendVideoEnd();
            return;
        }
        await fadeInAfterDelay(delay);
        // Media cleared or replaced during the fade (the dialog ended, another line came): nothing of this request is left to play.
        if (clip is null || !ReferenceEquals(player.VideoClip, clip)) return;
        player.playVideo();
    }

    /// <summary>
    /// Flash dialogs, and a name ending in "_ppo0" in the last chapter, go to the flash. Otherwise
    /// the player gets the prefab and the pending frame orders, then either a still last frame is
    /// faded in (a resumed dialog, or the first animation after the crystal) or the animation fades
    /// in and plays.
    /// </summary>
    public void displayAnimations(GameObject template, float delay, string animAssetName)
    {
        if (dialControl is { IsFlashDialog: true })
        {
            initFlashMedia(template);
            return;
        }
        if (ChapterController.currentChapter is { } chapter && chapter.thisChapter.isLastChapter()
            && animAssetName.EndsWith("_ppo0", StringComparison.Ordinal))
        {
            initLastFlashMedia(template).Forget(this);
            return;
        }
        var player = dialogAnimPlayer;
        if (player is null) return;
        player.AnimMasterPrefab = template;
        // Read back from the player, as the setup components are looked for on the object it holds
        // and not on the template passed in.
        var instance = player.AnimMasterPrefab;
        var dialog = dialControl;
        var afterCrystal = dialog is not null && dialog.isDuringPpo() && DialogController.IsPpoCristalDone;

        // An explicit order goes before the prefab's own AnimSetupFrame0 and is used up here, so
        // that the next animation does not inherit it.
        if (shouldSetupFirstFrame)
        {
            // Marks the animation after the crystal as dealt with, which keeps the still-frame
            // shortcut further down from taking it.
            if (afterCrystal) DialogController.isPostCrystalNextAnimProcessed = true;
            shouldSetupFirstFrame = false;
            player.setAnimToFirstFrame(nextFirstFrameAnimName);
        }
        else if (instance?.GetComponent<AnimSetupFrame0>() is { } frame0)
        {
            // An empty name stands for the requested animation; a given name counts only when that
            // state is queued to play next.
            if (frame0.AnimationName.Length == 0) player.setAnimToFirstFrame(animAssetName);
            else if (player.animsToPlayNext.Contains(frame0.AnimationName)) player.setAnimToFirstFrame(frame0.AnimationName);
        }

        if (shouldSetupLastFrame)
        {
            // True for one order only: the flag set on the next line makes later last-frame orders
            // pass false.
            var raise = afterCrystal && !DialogController.isPostCrystalNextAnimProcessed;
            if (raise) DialogController.isPostCrystalNextAnimProcessed = true;
            player.setAnimToLastFrame(nextLastFrameAnimName, raise);
            shouldSetupLastFrame = false;
        }

        // Nothing is replayed on resuming: the last frame is shown. Its name comes from the
        // prefab's AnimSetupLastFrame, else from the save when not blank, else from the request.
        // IsResumingDialog also ends the fade-in loop at once, so the picture appears without a
        // fade.
        if (dialog is { IsResumingDialog: true })
        {
            var saved = KstSaveManager.getSaveState()?.saveData.lastPpAnimationPlayed;
            var name = instance?.GetComponent<AnimSetupLastFrame>()?.AnimNameForLastFrame
                ?? (!string.IsNullOrWhiteSpace(saved) ? saved : animAssetName);
            player.setAnimToLastFrame(name, false);
            fadeInAfterDelay(0f).Forget(this);
            return;
        }

        // With nothing queued, the first animation after the crystal is shown at its last frame
        // and not played. The flag set inside sends the following ones down the normal path.
        if (afterCrystal && !DialogController.isPostCrystalNextAnimProcessed && !player.playAnimsWhenReady && player.animsToPlayNext.Count == 0)
        {
            var name = instance?.GetComponent<AnimSetupLastFrame>()?.AnimNameForLastFrame ?? animAssetName;
            player.setAnimToLastFrame(name, true);
            DialogController.isPostCrystalNextAnimProcessed = true;
            fadeInAfterDelay(0f).Forget(this);
            return;
        }

        // Holds only at the last passage point and for one exact name built around the current
        // character's short label: a label "x" would need "fin_x_1_et_2".
        if (ChapterController.currentChapter?.currentMapPassagePoint is { isLastPpo: true }
            && animAssetName.Trim() == "fin_" + KstEnums.mainPersoToShortLabel(KstQueries.getCurrentPerso()) + "_1_et_2")
            prepareChapterEnd();
        waitFadeInThenPlayAnim(delay, fadeInThenPlayAnimCts!.Token).Forget(this);
    }

    /// <summary>
    /// Locks the dialog view before the fade and looks at the lock again after it: if it was
    /// released meanwhile, the bubbles are left alone, though the animation still plays.
    /// </summary>
    private async Task waitFadeInThenPlayAnim(float delay, CancellationToken token)
    {
        isFadingInThenPlayingAnim = true;
        // Copied, so that the lock and the later check follow the same setting.
        var hide = settings.hideDialogStackOnAnim;
        if (hide && dialogView is not null) dialogView.isAnimLocker = true;
        await fadeInAfterDelay(delay, token);
        if (hide && dialogView is { isAnimLocker: true }) waitForAnimThenClearDialog().Forget(this);
        dialogAnimPlayer?.playAnim(null);
        isFadingInThenPlayingAnim = false;
    }

    private async Task waitForAnimThenClearDialog()
    {
        await FrameTasks.Delay(settings.clearDialogStackDelay);
        // The lock is tested again after the delay; once it is released, the stack must stay on
        // screen.
        if (dialogView is not { isAnimLocker: true } view) return;
        var bubbles = view.DialogBubblesManager;
        if (bubbles is null) return;
        if (bubbles.IsDialogStackDisplayed) await runStackFadeOutDuringAnim(bubbles);
        // A routine still set after the wait means that nobody has dropped this fade-out. Only
        // then is it forgotten here and, if the settings ask for it, the stack cleared.
        if (bubbles.FadeOutDialogStackAnimRoutine is not null)
        {
            bubbles.FadeOutDialogStackAnimRoutine = null;
            if (settings.clearDialogStackOnAnim && bubbles.IsDialogStackDisplayed) bubbles.clearDialogStack(false);
        }
    }

    private static async Task runStackFadeOutDuringAnim(DialogViewDialogBubblesManager bubbles)
    {
        bubbles.startFadeOutDialogStackDuringAnim();
        // The wait follows this copy because the manager's field can be reset or replaced while
        // the routine runs.
        var routine = bubbles.FadeOutDialogStackAnimRoutine;
        if (routine is not null) await FrameTasks.WaitUntil(() => !routine.IsRunning);
    }

    /// <summary>Forgets the animation orders not yet carried out: the queued states and the first or last frame to show.</summary>
    public void dropAnimOrders()
    {
        dialogAnimPlayer?.clearAnimsToPlayNext();
        shouldSetupFirstFrame = false;
        shouldSetupLastFrame = false;
    }

    /// <summary>Queues a state name for the animation player's next play request.</summary>
    public virtual void playAnimWhenReady(string animName)
    {
        if (dialogAnimPlayer is null) return;
        // Also keeps displayAnimations from showing a still last frame after the crystal, as there
        // is now something to play.
        dialogAnimPlayer.playAnimsWhenReady = true;
        dialogAnimPlayer.animsToPlayNext.Add(animName);
    }

    public void playAnim(string animName) => dialogAnimPlayer?.playAnim(animName);

    /// <summary>
    /// False without a video player, whereas isVideoSettled is then true: nothing is ready, but
    /// there is nothing to wait for either.
    /// </summary>
    public virtual bool isVideoPrepared() => dialogVideoPlayer is { VideoIsPrepared: true };

    /// <summary>The video is prepared or was given up (<see cref="MediaPrepareTimeout"/>): a line need wait no longer.</summary>
    public virtual bool isVideoSettled() => dialogVideoPlayer is not { VideoIsSettled: false };

    public GameObject? getCurrentAnimationPrefab() => dialogAnimPlayer?.AnimMasterPrefab;

    /// <summary>Empties the video, animation and illustration layers and the fade image; forgets the media types and the chapter-end moon.</summary>
    public virtual void clearMedia()
    {
        dialogVideoPlayer?.clearVideo();
        dialogAnimPlayer?.clearAllAnims(true);
        if (illusImage is not null)
        {
            // Cleared along with its sprite; fadeInAsync makes it white again for the next
            // illustration.
            illusImage.Color = Color.Clear;
            HalperUi.setPicture(illusImage, null);
        }
        HalperUi.setPicture(newIllusImage, null);
        // With both types forgotten, the next illustration goes straight into illusImage and does
        // not cross-fade over a picture that is gone.
        currentMediaType = null;
        lastMediaType = null;
        if (fadeShaderRawImage is not null) fadeShaderRawImage.Enabled = false;
        // The texture is dropped from the material and from the image below, because
        // setFadeTexture gives it to both.
        fadeMaterial?.SetTexture(MediaTex, null);
        if (fadeShaderRawImage is not null) fadeShaderRawImage.Texture = null;
        isChapterEndMoonObjSet = false;
        currentChapterEndMoonObj = null;
    }
}
