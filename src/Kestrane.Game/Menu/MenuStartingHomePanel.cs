using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>
/// The title screen, on a canvas of its own that is inactive while hidden: the logo, Start or Resume, and Menu.
/// Its illustrations are loaded when it is shown and released when it is hidden. Once shown, it has the preload
/// scene unloaded; its buttons react once the intro is over. It waits for its pictures at most
/// <see cref="HomeSpritesTimeout"/> seconds and comes up without those that failed. Its notice says why the player was
/// brought back to it.
/// </summary>
public class MenuStartingHomePanel : MenuPanel
{
    public const string KstLogoLabel = "Kst logo";
    public const string TransfoSpriteLabel = "Transfo home";
    public const string HomeIllusLabel = "Home illus";
    private const float Ch0LoopsFadeOutDuration = 1f;

    /// <summary>Seconds (unscaled) the title waits for its pictures before it comes up without them.</summary>
    public const float HomeSpritesTimeout = LoadWaitTimeout;

    public CanvasGroup? btnsCanvasGroup;
    public AtlasedSpriteAsync kstLogoSpriteAsync = new();
    public Image? logoImg;
    public CanvasGroup? astTransfoCanvasGroups, theTransfoCanvasGroups;
    public AtlasedSpriteAsync theTrans2SpriteAsync = new(), theTrans3SpriteAsync = new(), theTrans4SpriteAsync = new();
    public AtlasedSpriteAsync astTrans2SpriteAsync = new(), astTrans3SpriteAsync = new(), astTrans4SpriteAsync = new();
    // The two character pictures and the three smoke layers.
    public AtlasedSpriteAsync astSpriteAsync = new(), theSpriteAsync = new(), fgSmokeSpriteAsync = new(), bgSmokeSpriteAsync = new(), smokeSpriteAsync = new();
    public Image?[] theTransImg = [];
    public Image?[] astTransImg = [];
    public Image? astImg, theImg, bgSmokeImg, fgSmokeImg, smokeImg;
    public CanvasGroup? bgSmokeCanvasGroup;
    public Kestrane.Platform.Animation.Animator? animator;
    public GameObject? startBtn;
    public GameObject? resumeBtn;
    public Button? menuBtn;
    public bool isHomeSpritesLoading;
    public bool isHomeSpritesLoaded;
    public Canvas? startingHomeCanvas;
    public GameObject? parentCanvasGameObj;
    public GameObject? noticeObj;
    public UiLocalizator? noticeLocalizator;

    public override void build()
    {
        bgSmokeCanvasGroup = bgSmokeImg?.GetComponent<CanvasGroup>();
        base.build();
        animator ??= GetComponent<Kestrane.Platform.Animation.Animator>();
        if (animator is not null) animator.Enabled = false;
        startingHomeCanvas = GameObject.GetComponentInParent<Canvas>(true);
        parentCanvasGameObj = startingHomeCanvas?.GameObject;
        startBtn?.GetComponent<Button>()?.OnClick.AddListener(onStartBtnTouched);
        resumeBtn?.GetComponent<Button>()?.OnClick.AddListener(onResumeBtnTouched);
        menuBtn?.OnClick.AddListener(onMenuBtnTouched);
        parentCanvasGameObj?.SetActive(false);
    }

    /// <summary>Loads the title illustrations once.</summary>
    public virtual async Task loadHomeIllusAsync()
    {
        if (isHomeSpritesLoading)
        {
            Debug.LogWarning(getStamp() + " Attempt to load async home illus addressable but already loading", this);
            return;
        }
        if (isHomeSpritesLoaded)
        {
            Debug.LogWarning(getStamp() + " Attempt to load async home illus addressable but already loaded", this);
            return;
        }
        isHomeSpritesLoading = true;
        AtlasedSpriteAsync[] illus = [astSpriteAsync, theSpriteAsync, fgSmokeSpriteAsync, bgSmokeSpriteAsync, smokeSpriteAsync];
        try
        {
            if (kstLogoSpriteAsync.assetRef is not null) await kstLogoSpriteAsync.loadAssetAsync(KstLogoLabel);
            if (logoImg is not null)
            {
                if (kstLogoSpriteAsync.IsAssetLoaded) logoImg.Sprite = kstLogoSpriteAsync.Asset;
                logoImg.Enabled = kstLogoSpriteAsync.IsAssetLoaded || kstLogoSpriteAsync.assetRef is null;
            }
            var data = KstSaveManager.getSaveState()?.saveData;
            await loadStages(data?.currentTheseeTransfo ?? 0, [theTrans2SpriteAsync, theTrans3SpriteAsync, theTrans4SpriteAsync], theTransImg);
            await loadStages(data?.currentAsterionTransfo ?? 0, [astTrans2SpriteAsync, astTrans3SpriteAsync, astTrans4SpriteAsync], astTransImg);
            await Task.WhenAll(illus.Where(h => h.assetRef is not null).Select(h => h.loadAssetAsync(HomeIllusLabel)));
        }
        finally
        {
            isHomeSpritesLoading = false;
        }
        string[] names = ["ast", "the", "fg smoke", "bg smoke", "smoke"];
        Image?[] images = [astImg, theImg, fgSmokeImg, bgSmokeImg, smokeImg];
        var complete = true;
        for (var i = 0; i < illus.Length; i++)
        {
            if (illus[i].assetRef is null) continue;
            if (illus[i].IsAssetLoaded)
            {
                if (images[i] is { } img) img.Sprite = illus[i].Asset;
                continue;
            }
            Debug.LogError(getStamp() + $" Failed to load async home ({names[i]}) illus addressable", this);
            // The title comes up without it rather than with an empty frame.
            if (images[i] is { } missing) missing.Enabled = false;
            complete = false;
        }
        isHomeSpritesLoaded = complete;
    }

    /// <summary>How many transformation stages (2, 3, 4) a character at <paramref name="level"/> shows.</summary>
    public static int stagesShown(int level) => level switch
    {
        < 2 => 0,
        2 => 1,
        3 => 2,
        4 or 5 => 3,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "Transformation levels run from 0 to 5."),
    };

    private async Task loadStages(int level, AtlasedSpriteAsync[] holders, Image?[] images)
    {
        var count = stagesShown(level);
        await Task.WhenAll(holders.Take(count).Where(h => h.assetRef is not null).Select(h => h.loadAssetAsync(TransfoSpriteLabel)));
        for (var i = 0; i < Math.Min(3, images.Length); i++)
        {
            if (images[i] is not { } img) continue;
            var loaded = i < count && holders[i].IsAssetLoaded;
            if (loaded) img.Sprite = holders[i].Asset;
            img.Enabled = loaded;
        }
    }

    public void unloadHomeIllus()
    {
        if (!isHomeSpritesLoaded) return;
        if (kstLogoSpriteAsync.IsAssetLoaded) kstLogoSpriteAsync.unloadAsset(KstLogoLabel);
        foreach (var h in new[] { theTrans2SpriteAsync, theTrans3SpriteAsync, theTrans4SpriteAsync, astTrans2SpriteAsync, astTrans3SpriteAsync, astTrans4SpriteAsync })
            if (h.IsAssetLoaded) h.unloadAsset(TransfoSpriteLabel);
        foreach (var h in new[] { astSpriteAsync, theSpriteAsync, fgSmokeSpriteAsync, bgSmokeSpriteAsync, smokeSpriteAsync })
            if (h.IsAssetLoaded) h.unloadAsset(HomeIllusLabel);
        isHomeSpritesLoaded = false;
    }

    public override void showPanel(bool fade, Action? onDone = null)
    {
        if (btnsCanvasGroup is not null) btnsCanvasGroup.Alpha = 0f;
        if (animator is { Controller: not null })
        {
            foreach (var img in new[] { astImg, theImg, fgSmokeImg, smokeImg })
                if (img is not null) img.Color = Color.White.WithAlpha(0f);
            if (astTransfoCanvasGroups is not null) astTransfoCanvasGroups.Alpha = 0f;
            if (theTransfoCanvasGroups is not null) theTransfoCanvasGroups.Alpha = 0f;
        }
        if (!isHomeSpritesLoaded && !isHomeSpritesLoading) loadHomeIllusAsync().Forget(this);
        showOncePicturesSettle(onDone).Forget(this);
    }

    // The pictures' load ends, loaded or not, or the wait gives up on it: the title comes up either way.
    private async Task showOncePicturesSettle(Action? onDone)
    {
        var token = DestroyCancellationToken;
        await FrameTasks.NextFrame(token);
        if (!await FrameTasks.WaitUntilOrTimeout(() => isHomeSpritesLoaded || !isHomeSpritesLoading, HomeSpritesTimeout, token))
            Debug.LogError(getStamp() + $" The title's pictures did not load within {HomeSpritesTimeout} s; the title is shown without them", this);
        else if (!isHomeSpritesLoaded)
            Debug.LogError(getStamp() + " Some of the title's pictures did not load; the title is shown without them", this);
        beforePanelShown();
        enableCanvasGroup(true);
        onDone?.Invoke();
        playIntro();
    }

    /// <summary>Shows the notice with the interface text <paramref name="key"/>; it stays until a button is pressed.</summary>
    public void showNotice(string key)
    {
        if (noticeObj is null || noticeLocalizator is null)
        {
            Debug.LogError(getStamp() + " The title has no notice to say \"" + key + "\"", this);
            return;
        }
        noticeLocalizator.id = key;
        noticeObj.SetActive(true);
        noticeLocalizator.event_update_fields((HalperLocalization.LocalizationLanguage)UiLocalizator.getCurrentLang());
    }

    public void hideNotice() => noticeObj?.SetActive(false);

    public bool IsNoticeShown => noticeObj is { ActiveSelf: true };

    // The intro: the preload scene goes, then the buttons come up and the screen takes touches.
    private void playIntro()
    {
        if (PreloadController.isPreloadSceneLoaded && !PreloadController.isPreloadSceneUnloading) PreloadController.unloadPreloadScene();
        disableCanvasGroup(false);
        if (animator is { Controller: not null } intro)
        {
            // Each showing plays the intro from its start; it brings the pictures and the buttons up, and the screen
            // takes touches once it has run.
            var layer = intro.Controller.Layers[0];
            intro.Play(layer.States[layer.DefaultState].Name, 0, 0f);
            intro.Enabled = true;
            waitThenDoAction(() => intro.Enabled && intro.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f, titleReady, DestroyCancellationToken);
            return;
        }
        waitThenDoAction(() => !PreloadController.isPreloadSceneLoaded, () =>
        {
            if (btnsCanvasGroup is not null) btnsCanvasGroup.Alpha = 1f;
            titleReady();
        }, DestroyCancellationToken);
    }

    private void titleReady()
    {
        enableCanvasGroup(false);
        Kestrane.Platform.Logging.Log.Info(getStamp() + " Title screen ready", this);
    }

    public override void enableCanvasGroup(bool setAlpha)
    {
        if (setAlpha && bgSmokeCanvasGroup is not null) bgSmokeCanvasGroup.Alpha = 1f;
        base.enableCanvasGroup(setAlpha);
    }

    public override void disableCanvasGroup(bool setAlpha)
    {
        if (setAlpha && bgSmokeCanvasGroup is not null) bgSmokeCanvasGroup.Alpha = 1f;
        base.disableCanvasGroup(setAlpha);
    }

    public override void beforePanelShown()
    {
        base.beforePanelShown();
        parentCanvasGameObj?.SetActive(true);
        if (canvasGroup is not null) canvasGroup.Interactable = true;
        var showStart = !KstQueries.isTutoDone() || KstSaveManager.getSaveState() is { isGameEnded: true };
        startBtn?.SetActive(showStart);
        resumeBtn?.SetActive(!showStart);
    }

    public override void hidePanel(bool fade, Action? onDone = null)
    {
        void closing()
        {
            onDone?.Invoke();
            unloadHomeIllus();
            parentCanvasGameObj?.SetActive(false);
        }
        beforePanelHidden();
        if (fade)
        {
            disableCanvasGroup(false);
            fadeOut(closing);
            return;
        }
        disableCanvasGroup(true);
        closing();
    }

    // The preload scene muted the chapter music, the ambience and the other interface sounds while the title was up.
    // The chapter-0 loops go with the title unless chapter 0 is where the game goes on.
    public override void beforePanelHidden()
    {
        base.beforePanelHidden();
        if (!hasSndControl) return;
        var music = sndControl!.sndMusic;
        music?.unmuteChapterMusic();
        sndControl.fadeInAmbianceGroup();
        sndControl.fadeInOtherUIGroup();
        if (music is null || KstQueries.isChapter0Loaded() || KstSaveManager.getSaveState() is { saveData.currentChapter: eChapter.zero }) return;
        music.stopCh0Loops(Ch0LoopsFadeOutDuration, music.unloadCh0MusicTracksAssets).Forget(music);
    }

    public void hidePanelToNewGameFlow(Action? onDone)
    {
        hidePanel(false, onDone);
        var skip = KstSaveManager.getSaveState() is not { saveData.isExistingGameSave: true };
        menuController?.homePanel?.beginNewGameFlow(skip, false);
    }

    private void playStartSounds()
    {
        if (!hasSndControl) return;
        sndControl!.sndGlobalSfx?.playHomeMenuStartResumeBtn();
        menuController?.playMenuBtnSound();
    }

    public void onStartBtnTouched()
    {
        hideNotice();
        playStartSounds();
        var hub = menuController;
        // A game in progress is only cleared once the player confirms, as from the in-game menu.
        if (KstSaveManager.getSaveState()?.saveData is { isExistingGameSave: true, isGameEnded: false } && hub?.homePanel is { } home)
        {
            hub.onMenuBtnTouched(true);
            home.beginNewGameFlow(false, false);
            return;
        }
        hidePanel(true, () => hub?.homePanel?.beginNewGameFlow(true, false));
    }

    public void onResumeBtnTouched()
    {
        hideNotice();
        playStartSounds();
        if (menuController is null) return;
        if (!menuController.IsMenuVisible) menuController.showMenu(false, null, true);
        menuController.forceBeginCalibrationProcess(false);
        hidePanel(false);
    }

    public void onMenuBtnTouched() => menuController?.onMenuBtnTouched(true);
}
