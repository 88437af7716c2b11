using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

/// <summary>
/// The title screen, on a canvas of its own that is inactive while hidden: the logo, Start or Resume, and Menu.
/// Its illustrations are loaded when it is shown and released when it is hidden. Once shown, it has the preload
/// scene unloaded; its buttons react once the intro is over.
/// </summary>
public class MenuStartingHomePanel : MenuPanel
{
    public const string KstLogoLabel = "Kst logo";
    private const float Ch0LoopsFadeOutDuration = 1f;

    public CanvasGroup? btnsCanvasGroup;
    public AtlasedSpriteAsync kstLogoSpriteAsync = new();
    public Image? logoImg;
    public GameObject? startBtn;
    public GameObject? resumeBtn;
    public Button? menuBtn;
    public bool isHomeSpritesLoading;
    public bool isHomeSpritesLoaded;
    public Canvas? startingHomeCanvas;
    public GameObject? parentCanvasGameObj;

    public override void build()
    {
        base.build();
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
        try
        {
            if (kstLogoSpriteAsync.assetRef is not null) await kstLogoSpriteAsync.loadAssetAsync(KstLogoLabel);
            if (logoImg is not null)
            {
                if (kstLogoSpriteAsync.IsAssetLoaded) logoImg.Sprite = kstLogoSpriteAsync.Asset;
                logoImg.Enabled = kstLogoSpriteAsync.IsAssetLoaded || kstLogoSpriteAsync.assetRef is null;
            }
        }
        finally
        {
            isHomeSpritesLoading = false;
        }
        isHomeSpritesLoaded = true;
    }

    public void unloadHomeIllus()
    {
        if (!isHomeSpritesLoaded) return;
        if (kstLogoSpriteAsync.IsAssetLoaded) kstLogoSpriteAsync.unloadAsset(KstLogoLabel);
        isHomeSpritesLoaded = false;
    }

    public override void showPanel(bool fade, Action? onDone = null)
    {
        if (btnsCanvasGroup is not null) btnsCanvasGroup.Alpha = 0f;
        if (!isHomeSpritesLoaded && !isHomeSpritesLoading) loadHomeIllusAsync().Forget(this);
        waitThenDoAction(() => isHomeSpritesLoaded, () =>
        {
            beforePanelShown();
            enableCanvasGroup(true);
            onDone?.Invoke();
            playIntro();
        }, DestroyCancellationToken);
    }

    // The intro: the preload scene goes, then the buttons come up and the screen takes touches.
    private void playIntro()
    {
        if (PreloadController.isPreloadSceneLoaded && !PreloadController.isPreloadSceneUnloading) PreloadController.unloadPreloadScene();
        disableCanvasGroup(false);
        waitThenDoAction(() => !PreloadController.isPreloadSceneLoaded, () =>
        {
            if (btnsCanvasGroup is not null) btnsCanvasGroup.Alpha = 1f;
            enableCanvasGroup(false);
            Kestrane.Platform.Logging.Log.Info(getStamp() + " Title screen ready", this);
        }, DestroyCancellationToken);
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
        playStartSounds();
        if (menuController is null) return;
        if (!menuController.IsMenuVisible) menuController.showMenu(false, null, true);
        menuController.forceBeginCalibrationProcess(false);
        hidePanel(false);
    }

    public void onMenuBtnTouched() => menuController?.onMenuBtnTouched(true);
}
