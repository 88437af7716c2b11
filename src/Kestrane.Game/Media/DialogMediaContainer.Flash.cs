/*
 * Plays flash media in the dialog view's flash image: one wipe opens it, an illustration or a
 * prefab instance fills it, and a second wipe closes it and destroys the instance. Each opening
 * first switches the layer on and requests the sounds, because flashIn waits for them before it
 * sweeps. The state of the wipe lives in two slider values of the flash material, while
 * IsFlashVisible and IsFlashFullyVisible tell the rest of the class how far it has got. The last
 * flash is a timed sequence that closes itself; the others stay open until startFlashOut is
 * called.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Media;

// Flash media: the wipe that opens the dialog view's flash image over the medium of a flash dialog, and closes it.
public partial class DialogMediaContainer
{
    private RawImage? FlashImage => dialogView?.FlashImage;

    /// <summary>
    /// Made on first use and stored in the image, so later calls share one material and its slider
    /// values. It is null without a flash image; the wipes then draw nothing but still run their
    /// timing and flags.
    /// </summary>
    private Material? flashMaterial
    {
        get
        {
            var image = FlashImage;
            if (image is null) return null;
            return image.Material ??= new Material(Shader.Flash, "flash");
        }
    }

    public void startFlashIn() => flashIn().Forget(this);

    public virtual void startFlashOut(Action? onDone) => flashOut(onDone).Forget(this);

    private async Task flashIn()
    {
        // Set before the wait for the sounds, so that a second illustration arriving meanwhile
        // cross-fades and does not start another wipe.
        IsFlashVisible = true;
        if (FlashImage is { } image) image.Enabled = true;
        // Keeps the enabled image closed while the sounds load.
        setFlash(FlashInSliderID, 0f);
        var snd = hasSndControl ? sndControl : KstQueries.getSndController();
        if (snd?.SndFlash is { } flash)
        {
            // Waits for the set asked for by requestFlashSounds, which must therefore come before
            // startFlashIn. With no sound set at all, the wipe starts at once.
            if (await FrameTasks.WaitUntilOrTimeout(() => flash.IsAssetsLoaded, MediaPrepareTimeout)) flash.playThenUnloadFlashMoonSfx();
            else Debug.LogError(getStamp() + " Flash sounds not loaded after " + MediaPrepareTimeout + " s: the flash goes on without sound", this);
        }
        await animate(v => setFlash(FlashInSliderID, v), null, null,
            new AnimationParams { curve = settings.flashInAnimationCurve, speed = settings.flashInAnimSpeed });
        setFlash(FlashInSliderID, 1f);
        IsFlashFullyVisible = true;
    }

    private async Task flashOut(Action? onDone)
    {
        // IsFlashFullyVisible holds only between the two wipes, while IsFlashVisible spans both.
        IsFlashFullyVisible = false;
        setFlash(FlashOutSliderID, 0f);
        await animate(v => setFlash(FlashOutSliderID, v), null, null,
            new AnimationParams { curve = settings.flashOutAnimationCurve, speed = settings.flashOutAnimSpeed });
        setFlash(FlashOutSliderID, 1f);
        if (FlashImage is { } image) image.Enabled = false;
        // Runs once the picture is gone but before IsFlashVisible drops, so whatever it calls
        // still sees the flash as visible.
        onDone?.Invoke();
        // The opening slider goes back first: were it still at 1, returning the closing one to 0
        // would give 1 × (1 - 0) = 1, the whole picture.
        setFlash(FlashInSliderID, 0f);
        setFlash(FlashOutSliderID, 0f);
        IsFlashVisible = false;
        await FrameTasks.NextFrame();
        if (currentFlashMediaInstance is not null) Destroy(currentFlashMediaInstance);
        currentFlashMediaInstance = null;
    }

    // The wipe: shown by "_s", taken away by "_s2". The flash shader sweeps the picture in and out; a material of
    // another shader has the image drawn at the opacity they leave instead.
    private void setFlash(string slider, float value)
    {
        var material = flashMaterial;
        if (material is null) return;
        material.SetFloat(slider, value);
        // The image cannot be null here, since flashMaterial is null without one.
        FlashImage!.Color = material.Shader.HasProperty(FlashInSliderID) ? Color.White : new Color(1f, 1f, 1f, flashShown());
    }

    /// <summary>
    /// The opened share times the share not yet closed: sliders at 0.8 and 0.5 show 0.8 × (1 - 0.5)
    /// = 0.4.
    /// </summary>
    private float flashShown()
    {
        var material = flashMaterial;
        return material is null ? 0f : material.GetFloat(FlashInSliderID) * (1f - material.GetFloat(FlashOutSliderID));
    }

    /// <summary>Starts loading the flash sound set; the flash-in waits for it and plays one of its clips.</summary>
    public void requestFlashSounds(bool isTuto, bool isBad)
        => (hasSndControl ? sndControl : KstQueries.getSndController())?.SndFlash?.loadFlashMoonSfxAssets(isTuto, isBad);

    /// <summary>
    /// Asks about the other character and not the current one; without a save state the answer is
    /// false.
    /// </summary>
    private static bool isPassiveUnderBadCons() => KstSaveManager.getSaveState()?.isBadCons(KstQueries.getOtherPerso()) ?? false;

    /// <summary>
    /// Comes before a wipe, which changes only the flash image and its material and would not
    /// switch on the canvas or the camera.
    /// </summary>
    private void openFlashLayer()
    {
        if (animCamera is not null) animCamera.SetActive(true);
        if (dialogView?.flashCanvas is { } canvas) canvas.Enabled = true;
    }

    /// <summary>
    /// Sets the texture on the material and the image before the wipe, so that it opens on the new
    /// picture. A null sprite gives a null texture, and the wipe and its flags still run.
    /// </summary>
    private void startIllustrationFlash(Sprite? sprite)
    {
        openFlashLayer();
        requestFlashSounds(KstQueries.isChapter0Loaded(), isPassiveUnderBadCons());
        var texture = sprite?.Texture;
        flashMaterial?.SetTexture(FlashTex, texture);
        if (FlashImage is { } image) image.Texture = texture;
        (hasVignControl ? vignControl : KstQueries.getVignettingController())?.stopVignetting(false);
        startFlashIn();
    }

    /// <summary>
    /// Made at the first cross-fade, then reused and kept disabled in between.
    /// </summary>
    private RawImage? flashCrossFadeImage;

    /// <summary>Fades the new picture in over the one the flash shows, which then takes it.</summary>
    private async Task crossFadeFlashIllustration(Sprite? sprite)
    {
        var image = FlashImage;
        if (image is null) return;
        var texture = sprite?.Texture;
        var top = flashCrossFadeImage ??= newFlashCrossFadeImage(image);
        top.Texture = texture;
        // Clear before it is enabled, so the new picture cannot flash up at full opacity.
        top.Color = Color.Clear;
        top.Enabled = true;
        top.Material = flashMaterial;
        await animate(v => top.Color = new Color(1f, 1f, 1f, v), null, null,
            new AnimationParams { curve = settings.mediaFadeInAnimationCurve, speed = settings.mediaFadeInAnimSpeed });
        // The flash takes the new texture before the upper image goes clear; the other way round,
        // the old picture would show again.
        flashMaterial?.SetTexture(FlashTex, texture);
        image.Texture = texture;
        top.Color = Color.Clear;
        top.Enabled = false;
    }

    /// <summary>
    /// Anchors from 0 to 1 with zero offsets stretch the image over its parent, the flash image. It
    /// takes no raycasts, so it does not catch pointer input meant for what lies below.
    /// </summary>
    private static RawImage newFlashCrossFadeImage(RawImage flash)
    {
        var go = new GameObject("flashCrossFade");
        go.Transform.SetParent(flash.Transform, false);
        var rect = RectTransform.Of(go);
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.OffsetMin = System.Numerics.Vector2.Zero;
        rect.OffsetMax = System.Numerics.Vector2.Zero;
        var top = go.AddComponent<RawImage>();
        top.RaycastTarget = false;
        return top;
    }

    /// <summary>
    /// startFlashIn runs at once up to its first wait and sets the opening slider to 0, so it comes
    /// before the instance. The dead-end picture is looked for on the instance, but its number
    /// comes from the template's name.
    /// </summary>
    public void initFlashMedia(GameObject template)
    {
        openFlashLayer();
        requestFlashSounds(KstQueries.isChapter0Loaded(), isPassiveUnderBadCons());
        startFlashIn();
        instantiateFlashMedia(template);
        if (currentFlashMediaInstance?.GetComponent<FlashDeadEnd>() is { } deadEndPicture) placeDeadEndAvatar(deadEndPicture, template.Name);
        enableFlashTransfoObjects();
    }

    /// <summary>Draws the passive character into a dead-end flash: the dead end whose flash section number ("_deadend_2")
    /// is the number after "deadend" in the template's name.</summary>
    public void placeDeadEndAvatar(FlashDeadEnd picture, string templateName)
    {
        // A template "flash_deadend2" gives 2 and so matches a dead end whose uid is
        // "a_deadend_2". A null number never enters the search, because a uid without a number
        // also gives null and would match it.
        var number = numberAfter(templateName, "deadend");
        var passive = KstQueries.getOtherPerso();
        var data = ChapterController.currentChapter?.ChapterData;
        var zones = data is null ? null : passive == eMainPerso.thesee ? data.theseeDeadEndZones : data.asterionDeadEndZones;
        ChapterData.DeadEnd? deadEnd = null;
        if (number is not null && zones is not null)
            foreach (var zone in zones)
            {
                // Zones are searched in order and the first match wins.
                deadEnd = zone.deadEnds.Find(d => d.uid() is { } uid && numberAfter(uid, "_deadend_") == number);
                if (deadEnd is not null) break;
            }
        if (deadEnd is null || data is null)
        {
            // The picture stays without the character rather than drawing it at the wrong place.
            Debug.LogError(getStamp() + " No dead end of " + passive + " matches the flash template " + templateName + ": the character is not drawn", this);
            return;
        }
        var level = KstSaveManager.getSaveState()?.getTransfoLevel(passive) ?? 0;
        picture.setAvatar(passive, deadEnd.avatarOffset, data.deadEndsCameraSize, deadEnd.isRightOriented, level);
    }

    // The decimal integer that starts the second non-empty piece of text split at separator; none without one.
    private static int? numberAfter(string text, string separator)
    {
        // Empty pieces are dropped, so some text has to stand before the separator: split at
        // "deadend", "flash_deadend2" gives 2, but "deadend2" leaves one piece and gives none. The
        // digits must follow directly, so "flash_deadend_2" gives none as well.
        var pieces = text.Split(separator, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < 2) return null;
        var digits = 0;
        while (digits < pieces[1].Length && char.IsAsciiDigit(pieces[1][digits])) digits++;
        // A run of digits above 2147483647 makes the parse throw.
        return digits == 0 ? null : int.Parse(pieces[1].AsSpan(0, digits), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Hangs the instance under the flash image, or under the container without one. The material's
    /// texture is read only after the instance is active, and the image keeps its own when there is
    /// none.
    /// </summary>
    private void instantiateFlashMedia(GameObject template)
    {
        var image = FlashImage;
        currentFlashMediaInstance = Instantiate(template, image?.Transform ?? Transform);
        currentFlashMediaInstance.SetActive(true);
        var flashTexture = flashMaterial?.GetTexture(RenderTextureFlashBridge.FirstTexture);
        if (image is not null && flashTexture is not null) image.Texture = flashTexture;
    }

    /// <summary>Activates the passive character's transformation overlays, level by level, up to the first missing level.</summary>
    public void enableFlashTransfoObjects()
    {
        var state = KstSaveManager.getSaveState();
        if (state is null) return;
        var level = state.getTransfoLevel(KstQueries.getOtherPerso());
        if (level <= 0) return;
        // At most four levels have overlays: level 6 activates 1 to 4, and level 3 without an
        // overlay 2 stops after 1.
        var top = Math.Clamp(level, 1, 4);
        for (var i = 1; i <= top; i++)
            if (!DialogAnimationPlayer.activateChildrenOfTagged(DialogAnimationPlayer.TransfoPrefix + i)) return;
    }

    /// <summary>
    /// Opens the flash, waits for the full picture, updates the clepsydre, holds for
    /// lastFlashDuration and closes. isAnimLocker stays set throughout.
    /// </summary>
    private async Task initLastFlashMedia(GameObject template)
    {
        openFlashLayer();
        if (dialogView is not null) dialogView.isAnimLocker = true;
        requestFlashSounds(false, true);
        startFlashIn();
        instantiateFlashMedia(template);
        enableFlashTransfoObjects();
        (hasUtControl ? utControl : KstQueries.getUTController())?.forceDrawBadConsequenceForPassivePerso();
        await FrameTasks.WaitUntil(() => IsFlashFullyVisible);
        var clepsydre = hasClepControl ? clepControl : KstQueries.getClepsydreController();
        clepsydre?.updateMinoLevels(true, true, null);
        UTBaseConsequence.isPendingMinoDamageFeedback = false;
        // Without the controller there is nothing to wait for, and the hold starts at once.
        if (clepsydre is not null) await FrameTasks.WaitUntil(() => !clepsydre.IsAnimating);
        await FrameTasks.Delay(settings.lastFlashDuration);
        // The lock is released in the callback because startFlashOut returns while the closing
        // wipe is still running.
        startFlashOut(() =>
        {
            if (dialogView is not null) dialogView.isAnimLocker = false;
            dialogView?.DialogBubblesManager?.onAnimOrVideoEnd();
            dialogAnimPlayer?.clearAnimsToPlayNext();
        });
    }
}
