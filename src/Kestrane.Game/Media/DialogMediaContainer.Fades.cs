/*
 * Runs the container's fades as frame-by-frame tasks that share state flags. A display request
 * ends in fadeInAfterDelay, which readies the layer of currentMediaType, then changes layers
 * inside a visible container or fades the whole container in through fadeInAnimationAsync. Fades
 * from or to the map move the blend progress of the fade image while the medium's own layer sits
 * at alpha 0; the others move canvasGroup's alpha. isFadingOut, skipFadeOut and fadeOutCts settle
 * which fade gives way when two overlap. currentMediaType and fromMap have to be set before a
 * fade-in is asked for.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;
using static Kestrane.Game.Media.DialogMediaChapterAtlas;

namespace Kestrane.Game.Media;

// Fades of the container: in after a display request, cross-fades, single layers, and out to the map or to transparent.
public partial class DialogMediaContainer
{
    /// <summary>Hides the container at once and fades it out; to the map it ends with every medium cleared.</summary>
    public virtual void startFadeOut(bool toMap)
    {
        // Cleared before the fade starts, so that a fade-in requested while it runs takes the full
        // container path and not the cross-fade one.
        isVisible = false;
        fadeOut(toMap, fadeOutCts!.Token).Forget(this);
    }

    public bool isFadeShaderEnabled() => fadeShaderRawImage is { Enabled: true };

    /// <summary>A negative delay waits its magnitude in seconds (a cancelled wait abandons the request), then fades in.</summary>
    public async Task fadeInAfterDelay(float delay, CancellationToken token = default)
    {
        // The sign marks a wait: -1.5 waits 1.5 s, while 0 and positive values fade in at once.
        if (delay < 0f)
        {
            try
            {
                await FrameTasks.Delay(-delay, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        await fadeInAsync(token);
    }

    /// <summary>
    /// Readies the layers for the medium, then cross-fades in a visible container or fades a hidden
    /// one in. The token reaches only the waits of the visible case; the full fade-in runs without
    /// it.
    /// </summary>
    private async Task fadeInAsync(CancellationToken token)
    {
        // Kept from before any wait, so that the map of a chapter opened during the fade is not
        // hidden by this request.
        var chapter = ChapterController.currentChapter;
        // Asks a running fade-out to end at its next loop test. When fadeInAnimationAsync gets
        // there first, it cancels that fade-out and clears the flag itself.
        if (isFadingOut) skipFadeOut = true;
        var kind = currentMediaType ?? throw new ArgumentOutOfRangeException(nameof(currentMediaType), "No media type to fade in");
        switch (kind)
        {
            case eMediaType.Animation:
                // The layer is at full alpha at once. In a visible container the change shows only
                // through the other layers fading away, as the visible case below has no step for
                // animations.
                setAlpha(animCanvasGroup, 1f);
                if (alphaOf(illusCanvasGroup) > 0f) fadeOutLayer(illusCanvasGroup).Forget(this);
                if (alphaOf(videoCanvasGroup) > 0f) fadeOutLayer(videoCanvasGroup).Forget(this);
                break;
            case eMediaType.Video:
                setAlpha(videoCanvasGroup, 1f);
                if (alphaOf(illusCanvasGroup) > 0f) fadeOutLayer(illusCanvasGroup).Forget(this);
                // Used instead of the plain layer fade because the animation camera has to go off
                // once the layer is gone.
                if (alphaOf(animCanvasGroup) > 0f) fadeOutAnimAnimation().Forget(this);
                break;
            case eMediaType.Illustration:
                // build and clearMedia leave the image clear, so without this the picture would
                // stay invisible even at full layer alpha.
                if (illusImage is not null) illusImage.Color = Color.White;
                setAlpha(illusCanvasGroup, 1f);
                if (alphaOf(videoCanvasGroup) > 0f) fadeOutLayer(videoCanvasGroup).Forget(this);
                if (alphaOf(animCanvasGroup) > 0f) fadeOutAnimAnimation().Forget(this);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(currentMediaType), kind, "Unknown media type");
        }

        // The container is already on screen: only layers change, and neither canvasGroup nor the
        // map is touched.
        if (isVisible)
        {
            // After another illustration, displayIllustration has put the picture in
            // newIllusImage, so the two images are blended and not the layers.
            if (kind == eMediaType.Illustration && lastMediaType == eMediaType.Illustration)
                fadeInIllusOverAnotherAnimation(token).Forget(this);
            else if (kind == eMediaType.Video && dialogVideoPlayer is { } video)
            {
                try
                {
                    // A false result or a cancelled wait ends the request here, before the fade
                    // and with no exception reaching the caller.
                    if (!await video.waitUntilVideoIsPrepared(token)) return;
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                // Not awaited, so waitPreparedThenFadeInThenPlay starts the video while its layer
                // is still fading in.
                fadeInVideoAnimation().Forget(this);
            }
            return;
        }

        // Set before the first wait, so that a request arriving during it takes the visible path
        // above.
        isVisible = true;
        if (kind == eMediaType.Video && dialogVideoPlayer is { } player)
        {
            // On false the container counts as hidden again, and the next medium gets a full
            // fade-in.
            if (!await player.waitUntilVideoIsPrepared(CancellationToken.None))
            {
                isVisible = false;
                setAlpha(videoCanvasGroup, 0f);
                return;
            }
            // Set once more because a fade-out that ends during the wait puts the layer back to 0.
            setAlpha(videoCanvasGroup, 1f);
        }
        // Awaited to its end, unlike the cross-fades above: hiding the map any earlier would take
        // it away while it still shows through the medium.
        await fadeInAnimationAsync();
        // The map is hidden only behind a medium that hides all of it: a missing illustration draws nothing, and a
        // medium drawn in part of a wide screen leaves the map in view around it.
        if (chapter is not null && ChapterController.currentChapter == chapter && coversMap(kind)) chapter.toggleMapVisibility(false);
    }

    private bool coversMap(eMediaType kind)
        => (kind != eMediaType.Illustration || illusImage is { Enabled: true, Sprite: not null }) && coversScreen(layerOf(kind));

    /// <summary>
    /// Compares the layer's world rectangle with the screen, one unit of slack per side: on a 1920
    /// by 1080 screen, a layer at (0.5, 0.5) of 1919 by 1079 covers it, since 0.5 + 1919 = 1919.5
    /// is at least 1919. A missing layer or rectangle counts as not covering, which leaves the map
    /// in view.
    /// </summary>
    private static bool coversScreen(CanvasGroup? layer)
    {
        if (layer?.GameObject.GetComponent<RectTransform>() is not { } rect) return false;
        var drawn = rect.WorldRect;
        const float slack = 1f;
        return drawn.X <= slack && drawn.Y <= slack
            && drawn.X + drawn.Width >= Kestrane.Platform.App.Screen.Width - slack
            && drawn.Y + drawn.Height >= Kestrane.Platform.App.Screen.Height - slack;
    }

    /// <summary>
    /// Fades the whole container in. A resumed dialog or a light swap cuts the loop short, and the
    /// end value is applied either way; after a swap the medium is hidden again and handed to
    /// fadeInAgainAfterSwap.
    /// </summary>
    private async Task fadeInAnimationAsync()
    {
        // A fade-out still running would write the same alpha or progress each frame. Its
        // cancelled path returns without resetting a flag, so isFadingOut has to be reset here.
        if (isFadingOut)
        {
            isFadingOut = false;
            TaskUtil.RefreshToken(ref fadeOutCts);
            // The cancelled fade-out never reads the skip flag; left set, it would cut the next fade-out short.
            skipFadeOut = false;
        }
        var kind = currentMediaType ?? throw new ArgumentOutOfRangeException(nameof(currentMediaType), "No media type to fade in");
        // Copied, because another request can change fromMap during the fade, while the loop and
        // its ending must use the same mode.
        var map = fromMap;
        AnimationCurve curve;
        if (map)
        {
            // The fade image draws the medium during the blend; the medium's own layer waits at 0
            // and takes over after the loop.
            if (fadeShaderRawImage is not null) fadeShaderRawImage.Enabled = true;
            setAlpha(layerOf(kind), 0f);
            setFadeTexture(kind);
            curve = settings.mediaFadeInFromMapAnimationCurve;
        }
        else curve = settings.mediaFadeInAnimationCurve;
        var dialog = dialControl;
        // The crystal speed goes before the map speed, which goes before the plain one.
        var speed = dialog is not null && dialog.isDuringPpo() && DialogController.IsPpoCristalDone ? settings.mediaFadeInFromCrystalSpeed
            : map ? settings.mediaFadeInFromMapAnimSpeed : settings.mediaFadeInAnimSpeed;
        isFadingIn = true;
        var t = 0f;
        // Speed is progress per second: at 0.5, a frame of 0.02 s adds 0.01. The last step can
        // pass 1 or the loop can end early, hence the explicit end value below.
        while (t <= 1f && dialog is not { IsResumingDialog: true } && !isLightSwapping())
        {
            applyFadeIn(map, curve.Evaluate(t));
            t += FrameTime.DeltaTime * speed;
            await FrameTasks.NextFrame();
        }
        applyFadeIn(map, 1f);
        if (isLightSwapping())
        {
            if (isFadingInThenPlayingAnim)
            {
                TaskUtil.RefreshToken(ref fadeInThenPlayAnimCts);
                isFadingInThenPlayingAnim = false;
            }
            // The medium leaves the screen but isVisible stays true, which lets
            // fadeInAgainAfterSwap tell a medium still wanted from a container hidden during the
            // swap.
            setAlpha(canvasGroup, 0f);
            setAlpha(layerOf(kind), 0f);
            isFadingIn = false;
            fadeInAgainAfterSwap(ChapterController.currentChapter, kind).Forget(this);
            return;
        }
        if (map)
        {
            // The fade image goes off and the layer and container go to full alpha with no wait in
            // between, so the medium does not blink at the hand-over.
            if (fadeShaderRawImage is not null) fadeShaderRawImage.Enabled = false;
            setAlpha(layerOf(kind), 1f);
            if (hasAvatarControl) avatarControl!.hideAvatar();
            else KstQueries.getAvatarController()?.hideAvatar();
        }
        setAlpha(canvasGroup, 1f);
        isFadingIn = false;
    }

    // A swap that ends with the same chapter open (the request came in its last frames, the new chapter already up)
    // leaves the medium to its dialog: it fades in again, unless the container was hidden or taken over meanwhile.
    private async Task fadeInAgainAfterSwap(ChapterController? chapter, eMediaType kind)
    {
        if (chapter is null) return;
        // The chapter's destroy token ends the wait when the chapter goes away during the swap.
        await FrameTasks.WaitWhile(isLightSwapping, chapter.DestroyCancellationToken);
        if (ChapterController.currentChapter != chapter || !isVisible || isFadingIn || isFadingOut || currentMediaType != kind) return;
        await fadeInAnimationAsync();
    }

    /// <summary>
    /// Without a controller no swap is running, so the fades go on as usual.
    /// </summary>
    private static bool isLightSwapping() => KstQueries.getLightSwapController() is { } swap && swap.isSwapping();

    private void applyFadeIn(bool map, float value)
    {
        if (map) setFadeProgress(value);
        else setAlpha(canvasGroup, value);
    }

    /// <summary>Cross-fades <see cref="newIllusImage"/> over <see cref="illusImage"/>, which then takes its sprite.</summary>
    private async Task fadeInIllusOverAnotherAnimation(CancellationToken token)
    {
        var image = newIllusImage;
        if (image is null) return;
        try
        {
            await animate(v => image.Color = new Color(1f, 1f, 1f, v), null, null,
                new AnimationParams { curve = settings.mediaFadeInAnimationCurve, speed = settings.mediaFadeInAnimSpeed }, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The lower image takes the sprite before the upper one goes clear, so the picture never
        // leaves the screen; newIllusImage is then free for the next cross-fade.
        HalperUi.setPicture(illusImage, image.Sprite);
        image.Color = Color.Clear;
    }

    private Task fadeInVideoAnimation()
        => animate(v => setAlpha(videoCanvasGroup, v), () => setAlpha(videoCanvasGroup, 1f), null,
            new AnimationParams { curve = settings.mediaFadeInAnimationCurve, speed = settings.mediaFadeInAnimSpeed });

    // The illustration and video layer fade-outs; they leave the layer's content as it is.
    private Task fadeOutLayer(CanvasGroup? layer)
    {
        // The fade starts from full whatever alpha the layer had, since the curve's value is
        // subtracted from 1: a value of 0.25 draws the layer at 0.75.
        setAlpha(layer, 1f);
        return animate(v => setAlpha(layer, 1f - v), () => setAlpha(layer, 0f), null,
            new AnimationParams { curve = settings.mediaFadeOutAnimationCurve, speed = settings.mediaFadeOutAnimSpeed });
    }

    private async Task fadeOutAnimAnimation()
    {
        await fadeOutLayer(animCanvasGroup);
        // Only after the layer has reached 0, as switching the camera off sooner could take the
        // picture away in mid-fade.
        if (animCamera is not null) animCamera.SetActive(false);
    }

    /// <summary>
    /// Has three ends. Cancelled, it returns and leaves the flags to the fade-in that cancelled it;
    /// skipped, it stops playback but keeps the layers' alphas for the incoming medium; run out, it
    /// puts the container and its three layers to 0.
    /// </summary>
    private async Task fadeOut(bool toMap, CancellationToken token)
    {
        isFadingOut = true;
        var curve = settings.mediaFadeOutAnimationCurve;
        var t = 0f;
        var chapter = ChapterController.currentChapter;
        try
        {
            if (toMap)
            {
                if (fadeShaderRawImage is not null) fadeShaderRawImage.Enabled = true;
                // Without a current medium the fade image keeps the texture it has.
                if (currentMediaType is { } kind)
                {
                    setAlpha(layerOf(kind), 0f);
                    setFadeTexture(kind);
                }
                // With a next chapter pending or the end credits running, this chapter's map is
                // not brought up and its scan is not waited for. Otherwise the map comes up before
                // the blend falls, since it is what shows through.
                var holdMap = ChapterController.IsNextChapterPending || ChapterController.IsDuringEndCredits;
                if (!holdMap) chapter?.toggleMapVisibility(true);
                (hasAvatarControl ? avatarControl : KstQueries.getAvatarController())?.showAvatar(false);
                if (!instantOut && !holdMap && chapter?.MapBackgroundController is { } background)
                    await FrameTasks.WaitUntil(() => background.isOneScanDone, token);
            }
            float speed;
            if (chapter is not null)
            {
                // A speed up to 0.05 counts as unset, as such a fade would last 20 s or more (1 /
                // 0.05). The default is written back to the chapter, so its later fade-outs use it
                // too.
                if (chapter.CurrentMediaFadeOutSpeed <= 0.05f) chapter.CurrentMediaFadeOutSpeed = settings.mediaFadeOutAnimSpeed;
                speed = chapter.CurrentMediaFadeOutSpeed;
            }
            else speed = settings.mediaFadeOutAnimSpeed;
            // The flags are read each frame, so setting either in mid-fade ends the loop at the
            // next one.
            while (t <= 1f && !skipFadeOut && !instantOut)
            {
                var value = 1f - curve.Evaluate(t);
                if (toMap) setFadeProgress(value);
                else setAlpha(canvasGroup, value);
                t += FrameTime.DeltaTime * speed;
                await FrameTasks.NextFrame(token);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // A new medium has asked for the screen, and fadeInAsync has already raised its layer: the
        // layers' alphas are therefore left alone here.
        if (skipFadeOut)
        {
            skipFadeOut = false;
            stopPlayingMedia();
            if (toMap)
            {
                setFadeProgress(0f);
                if (fadeShaderRawImage is not null) fadeShaderRawImage.Enabled = false;
            }
            else setAlpha(canvasGroup, 0f);
            isFadingOut = false;
            if (animCamera is not null) animCamera.SetActive(false);
            return;
        }
        // Serves one fade-out only; the next one runs at its normal speed.
        instantOut = false;
        // Only the way to the map empties the media. To transparent, the media types and the
        // illustration stay, though the alphas go to 0 and playback stops.
        if (toMap)
        {
            setFadeProgress(0f);
            if (fadeShaderRawImage is not null) fadeShaderRawImage.Enabled = false;
            clearMedia();
        }
        setAlpha(canvasGroup, 0f);
        setAlpha(illusCanvasGroup, 0f);
        setAlpha(videoCanvasGroup, 0f);
        setAlpha(animCanvasGroup, 0f);
        stopPlayingMedia();
        isFadingOut = false;
        if (animCamera is not null) animCamera.SetActive(false);
    }

    /// <summary>
    /// Tests both players instead of currentMediaType, which may already name the incoming medium
    /// when a fade-out is skipped.
    /// </summary>
    private void stopPlayingMedia()
    {
        if (dialogVideoPlayer is { } video && video.isPlaying()) video.stopVideo();
        if (dialogAnimPlayer is { } anim && anim.isPlaying(null)) anim.stopAllAnims(false);
    }

    /// <summary>
    /// The result is null when build found no such layer, which setAlpha and coversScreen accept;
    /// an unlisted kind throws.
    /// </summary>
    private CanvasGroup? layerOf(eMediaType kind) => kind switch
    {
        eMediaType.Animation => animCanvasGroup,
        eMediaType.Video => videoCanvasGroup,
        eMediaType.Illustration => illusCanvasGroup,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown media type"),
    };

    /// <summary>
    /// Gives the medium's picture to both the material and the image, null when it has none. Call
    /// it before the progress moves, or the blend would show the previous medium.
    /// </summary>
    private void setFadeTexture(eMediaType kind)
    {
        Texture? texture = kind switch
        {
            eMediaType.Animation => dialogAnimPlayer?.getTex(),
            eMediaType.Video => dialogVideoPlayer?.getTex(),
            eMediaType.Illustration => (illusImage?.Sprite as Sprite)?.Texture,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown media type"),
        };
        fadeMaterial?.SetFloat(IsIllus, kind == eMediaType.Illustration ? 1f : 0f);
        fadeMaterial?.SetTexture(MediaTex, texture);
        if (fadeShaderRawImage is not null) fadeShaderRawImage.Texture = texture;
    }

    // The blend of the medium over the map: 0 only the map, 1 only the medium. The blend shader dissolves the medium in;
    // a material of another shader has the image drawn at that opacity instead.
    private void setFadeProgress(float value)
    {
        fadeMaterial?.SetFloat(Progress, value);
        if (fadeShaderRawImage is not null)
            fadeShaderRawImage.Color = fadeMaterial is not null && fadeMaterial.Shader.HasProperty(Progress) ? Color.White : new Color(1f, 1f, 1f, value);
    }

    /// <summary>
    /// A missing layer counts as transparent, so no fade-out is started for it.
    /// </summary>
    private static float alphaOf(CanvasGroup? group) => group?.Alpha ?? 0f;

    private static void setAlpha(CanvasGroup? group, float alpha)
    {
        if (group is not null) group.Alpha = alpha;
    }
}
