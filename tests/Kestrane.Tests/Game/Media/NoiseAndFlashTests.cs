/*
 * Tests two dialog effects on a MediaRig: an animated noise background, and the flash that shows
 * an illustration on the dialog view's own canvas. Noise tests build their object with Noise;
 * flash tests wire a view with Dialog, add sprites to the rig's atlas, set IsFlashDialog and then
 * request a sprite by name. Work starts inside the rig's Do and moves on by 0.125 s a frame, so
 * the frame counts below stand for times.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Media;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Media;

public sealed class NoiseAndFlashTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own rig.
    /// </summary>
    private readonly MediaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Returns an active noise background that has run one frame. It carries its own settings,
    /// because the rig's leave the choices background values unset.
    /// </summary>
    private DialogNoiseBackground Noise()
    {
        var go = new GameObject("noise");
        go.SetActive(false);
        var group = go.AddComponent<CanvasGroup>();
        go.AddComponent<Animator>();
        var noise = go.AddComponent<DialogNoiseBackground>();
        // Order matters: the theory below expects thesee to get the first controller and asterion
        // the second.
        noise.animatorControllers = [MediaRig.Controller("day", [], ("day", 1f, true)), MediaRig.Controller("night", [], ("night", 1f, true))];
        noise.settings = new DialogMainSettings
        {
            choicesBackgroundFadeInAnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
            choicesBackgroundFadeInAnimSpeed = 2f,
            choicesBackgroundFadeOutDelay = 0.5f,
        };
        go.SetActive(true);
        _rig.Step();
        return noise;
    }

    [Fact]
    public void Noise_FreezesAtOnce_WaitsItsDelay_ThenFadesOut()
    {
        var noise = Noise();
        _rig.Do(noise.fadeInChoicesBackgroundAnim);
        Assert.True(noise.IsVisible);
        Assert.True(noise.animator!.Enabled);
        // Six frames are 0.75 s, longer than the 0.5 s a linear fade takes at speed 2.
        _rig.Step(6);
        Assert.Equal(1f, noise.canvasGroup!.Alpha);

        _rig.Do(() => noise.startFadeOut(true));
        // The logical state and the animator change at once, while the picture stays opaque until
        // the delay has passed.
        Assert.False(noise.IsVisible);
        Assert.False(noise.animator.Enabled);
        // Three frames are 0.375 s, still inside the 0.5 s delay, so the alpha must not have
        // moved. The next eight bring the total to 1.375 s, which leaves 0.875 s for the fade
        // itself.
        _rig.Step(3);
        Assert.Equal(1f, noise.canvasGroup.Alpha);
        _rig.Step(8);
        Assert.Equal(0f, noise.canvasGroup.Alpha);
    }

    [Theory]
    [InlineData(eMainPerso.thesee, "day")]
    [InlineData(eMainPerso.asterion, "night")]
    public void Noise_FollowsTheChaptersCharacter(eMainPerso perso, string controller)
    {
        var noise = Noise();
        // The rig's chapter already starts as thesee, so the asterion case is the one that proves
        // a change is picked up.
        _rig.Chapter.thisPerso = perso;
        noise.setPersoNoiseRelated();
        Assert.Equal(controller, noise.animator!.Controller!.Name);
    }

    [Fact]
    public void FlashDialogIllustration_OpensTheFlash_ThenTheFlashOutCallsBackBeforeItCloses()
    {
        var flash = new GameObject("flash");
        var image = new GameObject("flash-image").AddComponent<RawImage>();
        // The test never assigns FlashImage itself, so the image must sit under the canvas before
        // Dialog activates the view.
        image.Transform.SetParent(flash.Transform, false);
        var view = Dialog(flash);
        _rig.Atlas.Illustrations.Add(MediaRig.NewSprite("vision"));
        _rig.Dialog.IsFlashDialog = true;

        _rig.Do(() => _rig.Media.findThenDisplayAsset("vision", 0f, false));
        Assert.True(_rig.Media.IsFlashVisible);
        Assert.False(_rig.Media.IsFlashFullyVisible);
        // The picture belongs on the flash canvas, so the media container itself has to stay
        // transparent.
        Assert.Equal(0f, _rig.Media.canvasGroup!.Alpha);
        _rig.Step(6);
        Assert.True(_rig.Media.IsFlashFullyVisible);
        Assert.Equal(1f, view.FlashImage!.Material!.GetFloat(DialogMediaContainer.FlashInSliderID));

        // Records the flag at the moment the callback runs. True here and false after the last
        // frame proves that the callback comes before the flash closes.
        var visibleAtDone = false;
        _rig.Do(() => _rig.Media.startFlashOut(() => visibleAtDone = _rig.Media.IsFlashVisible));
        Assert.False(_rig.Media.IsFlashFullyVisible);
        _rig.Step(6);
        Assert.True(visibleAtDone);
        Assert.False(_rig.Media.IsFlashVisible);
        Assert.False(view.FlashImage.Enabled);
        Assert.Equal(0f, view.FlashImage.Material.GetFloat(DialogMediaContainer.FlashOutSliderID));
        _rig.Dialog.IsFlashDialog = false;
    }

    [Fact]
    public void FlashWhoseSoundSetNeverLoads_TimesOutWithAnError_AndTheFlashGoesOnSilently()
    {
        using var logs = new LogRecorder();
        var flash = new GameObject("flash");
        new GameObject("flash-image").AddComponent<RawImage>().Transform.SetParent(flash.Transform, false);
        Dialog(flash);
        var sound = new GameObject("[sound]");
        var controller = sound.AddComponent<SndController>();
        // Nothing loads this sound set, so the flash can only go on by running out of time.
        controller.sndFlash = sound.AddComponent<SndFlash>();
        _rig.Media.sndControl = controller;
        _rig.Media.hasSndControl = true;
        _rig.Atlas.Illustrations.Add(MediaRig.NewSprite("vision"));
        _rig.Dialog.IsFlashDialog = true;

        _rig.Do(() => _rig.Media.findThenDisplayAsset("vision", 0f, false));
        // With the 15 s named in the message below this is 120 frames. After 118 (14.75 s) the
        // flash must still be waiting; ten more reach 16 s, which leaves room for the fade in
        // after the timeout.
        var timeout = (int)(DialogMediaContainer.MediaPrepareTimeout / MediaRig.Dt);
        _rig.Step(timeout - 2);
        Assert.False(_rig.Media.IsFlashFullyVisible);
        _rig.Step(10);

        Assert.True(_rig.Media.IsFlashFullyVisible);
        Assert.Contains(logs.Errors, e => e.Message.Contains("Flash sounds not loaded after 15 s", StringComparison.Ordinal));
        _rig.Dialog.IsFlashDialog = false;
    }

    [Fact]
    public void SecondIllustrationOfAFlashDialog_CrossFadesOverTheFirstOnTheFlash()
    {
        var flash = new GameObject("flash");
        new GameObject("flash-image").AddComponent<RawImage>().Transform.SetParent(flash.Transform, false);
        var view = Dialog(flash);
        var first = MediaRig.NewSprite("vision");
        var second = MediaRig.NewSprite("sequel");
        _rig.Atlas.Illustrations.Add(first);
        _rig.Atlas.Illustrations.Add(second);
        _rig.Dialog.IsFlashDialog = true;
        _rig.Do(() => _rig.Media.findThenDisplayAsset("vision", 0f, false));
        _rig.Step(6);
        Assert.Same(first.Texture, view.FlashImage!.Texture);

        _rig.Do(() => _rig.Media.findThenDisplayAsset("sequel", 0f, false));
        _rig.Step(2);
        // The search also returns the image on the object itself, so that one is filtered out;
        // exactly one overlay must remain.
        var top = Assert.Single(view.FlashImage.GameObject.GetComponentsInChildren<RawImage>(), i => i != view.FlashImage);
        Assert.Same(second.Texture, top.Texture);
        // A frame moves the fade by 0.25, so the range accepts 0.25, 0.5 or 0.75 and does not
        // depend on the exact frame it began.
        Assert.InRange(top.Color.A, 0.2f, 0.8f);
        Assert.Same(first.Texture, view.FlashImage.Texture);

        _rig.Step(4);
        // Once the fade ends, the base image has taken over the second texture, in its own
        // property and in its material alike, and is still opaque.
        Assert.Same(second.Texture, view.FlashImage.Texture);
        Assert.Same(second.Texture, view.FlashImage.Material!.GetTexture(DialogMediaContainer.FlashTex));
        Assert.Equal(1f, view.FlashImage.Color.A);
        Assert.True(_rig.Media.IsFlashVisible);
        _rig.Dialog.IsFlashDialog = false;
    }

    /// <summary>
    /// Links a view to the rig's dialog controller and media container, and runs two frames so that
    /// both have seen it. The flash object must already hold its RawImage child.
    /// </summary>
    private DialogView Dialog(GameObject flash)
    {
        var go = new GameObject("view");
        go.SetActive(false);
        var view = go.AddComponent<DialogView>();
        view.flashCanvas = flash.AddComponent<Canvas>();
        view.mediaContainer = _rig.Media.GameObject;
        _rig.Dialog.dialView = view;
        _rig.Media.dialogView = view;
        go.SetActive(true);
        _rig.Step(2);
        return view;
    }
}
