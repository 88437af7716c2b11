using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;

namespace Kestrane.Game.State;

/// <summary>
/// The set-up of the start scene: once the engine is live it adds the "preload" scene (the title flow), starts loading
/// the chapter-0 music, makes the light sensor the light source and starts the menu's colour checks; with enough memory,
/// a finished tutorial and a saved game it loads the saved chapter behind the menu, so that Continue finds it ready.
/// </summary>
public class GameSetupMainMenu : GameSetup
{
    public const string PreloadSceneName = "preload";
    public const int MinSystemMemoryMb = 1024;
    public const int MaxControllerChecks = 10;
    public const float MapShowDelay = 3f;

    /// <summary>Seconds (unscaled) the title scene has to report itself loaded before the start gives up.</summary>
    public const float PreloadSceneTimeout = 30f;

    /// <summary>Clear the saved game at the early set-up step.</summary>
    public bool clearSave;

    /// <summary>Preload the saved chapter behind the menu; cleared at run time on devices with too little memory.</summary>
    public bool mustPreloadChapter;

    /// <summary>A developer canvas, destroyed at the build step while this set-up is enabled.</summary>
    public GameObject? debugAddressablesCanvas;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() { }

    public override void build()
    {
        base.build();
        if (Enabled && debugAddressablesCanvas is not null) Destroy(debugAddressablesCanvas);
    }

    public override void setupEarly()
    {
        base.setupEarly();
        if (clearSave) KstSaveManager.manager.clearSave();
    }

    public override void setup()
    {
        base.setup();
        init().Forget(this);
    }

    private async Task init()
    {
        var token = DestroyCancellationToken;
        LocalAchievements.Current.Authenticate();
        await FrameTasks.WaitUntil(EngineManager.isLive, token);

        var checks = 0;
        while (!(hasLightRec && hasVignControl && hasSwapControl && hasMenuControl && hasSndControl))
        {
            if (++checks >= MaxControllerChecks)
            {
                Debug.LogWarning(getStamp(false) + " Max waiting frames reached while waiting for main controllers", this);
                break;
            }
            await FrameTasks.NextFrame(token);
        }

        var preload = KstQueries.loadScene(PreloadSceneName, true);
        if (preload is not null) await FrameTasks.WaitWhile(() => Exists(preload), token);
        // Without its title scene the game has nothing to show: the start stops naming the file.
        if (EngineLoader.stopWhenNotLoaded([PreloadSceneName])) return;
        if (!await FrameTasks.WaitUntilOrTimeout(() => PreloadController.isPreloadSceneLoaded, PreloadSceneTimeout, token))
        {
            Kestrane.Platform.App.Application.FailStart(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "The game cannot start: its scene '{0}' did not report itself loaded within {1} s (its preload controller is missing or failed; see the errors above).",
                PreloadSceneName, PreloadSceneTimeout));
            return;
        }

        if (hasSndControl)
        {
            if (sndControl!.sndMusic is { } music) music.loadCh0MusicTracksAsync().Forget(music);
            else Debug.LogError(getStamp(false) + " the sound controller has no music component; the chapter-0 music is not loaded", this);
        }

        initLightOps();

        if (SystemInfo.SystemMemorySize < MinSystemMemoryMb)
        {
            mustPreloadChapter = false;
            return;
        }
        if (!mustPreloadChapter) return;

        var manager = KstSaveManager.manager;
        if (KstQueries.isTutoDone() && manager.hasSave())
        {
            var state = KstSaveManager.getSaveState()!;
            preloadChapter(state.getCurrentChapter(), state.getCurrentPerso());
        }
    }

    public void initLightOps()
    {
        require(menuControl, "menu controller").startCheckingForColorSwap();
        require(lightRec, "light recorder").setSensorAsActiveController();
    }

    public void preloadChapter(eChapter chapter, eMainPerso perso)
    {
        require(swapControl, "light-swap controller").forceAtLightState(KstQueries.getLightStateByPerso(perso));
        require(vignControl, "vignetting controller").stopVignetting(false);
        KstQueries.startupGameAt(chapter, perso, () => onChapterLoaded(chapter, perso), false);
    }

    private void onChapterLoaded(eChapter chapter, eMainPerso perso)
    {
        var chapterController = ChapterController.currentChapter
            ?? throw new InvalidOperationException(getStamp(false) + " the preloaded chapter is set up but no chapter controller is open.");
        var map = chapterController.MapBackgroundController;
        if (map is null) Debug.LogError(getStamp(false) + " the preloaded chapter has no map background; the map cannot be hidden behind the menu", this);
        map?.disableMap();

        bool isStillPreloaded() => map is { IsDestroyed: false } && ChapterController.isChapterOpened
            && KstQueries.getCurrentChapter() == chapter && KstQueries.getCurrentMainPerso() == perso;

        if (KstQueries.isTutoDone())
        {
            var vignetting = require(vignControl, "vignetting controller");
            vignetting.startVignetting();
            vignetting.showVignetting();
            chapterController.StartRoutine(waitForAvatarSymbolThen(chapterController.setupFromSaveState));
            waitXSecondsThenDoAction(MapShowDelay, () =>
            {
                if (isStillPreloaded()) map!.enableMap();
            });
            return;
        }

        // A new game replaced the saved game while the chapter was loading.
        var avatar = require(avatarControl, "avatar controller");
        avatar.hideAvatar();
        showAfterStartupFlow(avatar, map, isStillPreloaded, DestroyCancellationToken).Forget(this);
    }

    private static async Task showAfterStartupFlow(AvatarController avatar, MapBackgroundController? map, Func<bool> isStillPreloaded, CancellationToken token)
    {
        await FrameTasks.WaitWhile(() => PreloadController.isStartupFlow, token);
        await FrameTasks.Delay(MapShowDelay, token);
        if (!isStillPreloaded()) return;
        map!.enableMap();
        if (!avatar.IsDestroyed) avatar.showAvatar(false);
    }

    private T require<T>(T? controller, string what) where T : PlatformObject
        => controller is { IsDestroyed: false } ? controller
            : throw new InvalidOperationException(getStamp(false) + " no " + what + " in the loaded scenes; the title flow needs one.");
}
