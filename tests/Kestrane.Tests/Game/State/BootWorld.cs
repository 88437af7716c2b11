/*
 * Runs the game's boot headlessly and records what its controllers are asked to do. The Noting
 * classes override controller methods to write a line to the static BootJournal; some then call
 * the base, while others stop there and so cut out the real effect. BootWorld composes the boot,
 * preload and chapter scenes from them, points the memory and asset sources at test data, and
 * journals scene loads and unloads too. A test builds a world, calls GoLive, steps frames and
 * reads the journal. The journal and several sources are static, so only one world can be alive at
 * a time.
 */
using Kestrane.Desktop;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;
using Kestrane.Platform.Timeline;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

/// <summary>The controllers of the boot, recording what they are asked in one journal, with the frame number.</summary>
public static class BootJournal
{
    /// <summary>
    /// Shared by all the noting controllers and emptied when a BootWorld is constructed, so it
    /// survives disposal and can still be read afterwards.
    /// </summary>
    public static readonly List<string> Lines = [];

    /// <summary>
    /// Stored as text, then '@', then the frame, for example "sensor@12"; the readers below depend
    /// on that shape.
    /// </summary>
    public static void Note(string what) => Lines.Add($"{what}@{FrameTime.FrameCount}");

    /// <summary>The journal without frame numbers.</summary>
    public static List<string> Steps() => Lines.Select(l => l[..l.LastIndexOf('@')]).ToList();

    /// <summary>
    /// Gives the frame of the first matching entry and throws if there is none. Cutting at the last
    /// '@' lets the text itself contain one. For "sensor@12", skipping 6 + 1 characters leaves
    /// "12".
    /// </summary>
    public static int FrameOf(string what) => int.Parse(Lines.First(l => l[..l.LastIndexOf('@')] == what)[(what.Length + 1)..]);
}

public class NotingSceneController : SceneController
{
    /// <summary>
    /// Noted before the base runs, so this entry precedes whatever the swap itself causes to be
    /// journaled.
    /// </summary>
    public override void swapToChapter(eChapter chapter, eMainPerso perso, Action<bool>? onComplete, bool showLoadingScreen)
    {
        BootJournal.Note($"swap {KstEnums.chAndMainPersoToLabel(chapter, perso)} loading={showLoadingScreen}");
        base.swapToChapter(chapter, perso, onComplete, showLoadingScreen);
    }
}

public class NotingChapter : ChapterController
{
    /// <summary>
    /// The camera blend is only noted, whereas setupFromSaveState below also does its real work.
    /// </summary>
    public override void blendToMainCam(float time, bool cut) => BootJournal.Note($"blendToMainCam {time} {cut}");
    public override void setupFromSaveState() { BootJournal.Note("setupFromSaveState " + KstEnums.chAndMainPersoToLabel(thisChapter, thisPerso)); base.setupFromSaveState(); }
}

/// <summary>
/// None of these overrides calls the base, so vignetting requests leave a journal line and no other
/// effect.
/// </summary>
public class NotingVignetting : VignettingController
{
    public override void startVignetting() => BootJournal.Note("startVignetting");
    public override void showVignetting() => BootJournal.Note("showVignetting");
    public override void stopVignetting(bool animateOut) => BootJournal.Note("stopVignetting " + animateOut);
    public override void solveVignetteColor() => BootJournal.Note("solveVignetteColor");
}

public class NotingLightSwap : LightSwapController
{
    public override void forceAtLightState(eLightState newState) { BootJournal.Note("forceAtLightState " + newState); base.forceAtLightState(newState); }
}

/// <summary>
/// Both switches are noted and then really made, so the active controller still changes as in the
/// game.
/// </summary>
public class NotingLightRecorder : LightRecorder
{
    public override void setSensorAsActiveController() { BootJournal.Note("sensor"); base.setSensorAsActiveController(); }
    public override void setCameraAsActiveController() { BootJournal.Note("camera"); base.setCameraAsActiveController(); }
}

public class NotingLightController : LightSensorController
{
    public override void toggleController(bool flag) { BootJournal.Note("toggleController " + flag); base.toggleController(flag); }
}

/// <summary>
/// The overrides replace the menu's behaviour entirely; a test can tell that the main UI was
/// requested, but not find it shown.
/// </summary>
public class NotingMenu : MenuController
{
    public override void startCheckingForColorSwap() => BootJournal.Note("colorChecks");
    public override void resetSortingOrder() => BootJournal.Note("resetSortingOrder");
    public override void showMainUI(bool fade) => BootJournal.Note("showMainUI " + fade);
    public override void showCristalBtn(bool bypassEnabledCheck) => BootJournal.Note("showCristalBtn " + bypassEnabledCheck);
    public override void hideCristalBtn() => BootJournal.Note("hideCristalBtn");
}

public class NotingHomePanel : MenuStartingHomePanel
{
    /// <summary>
    /// Sets the loaded flag and returns a finished task, so callers that await the task or check
    /// the flag go on at once without any sprite being loaded.
    /// </summary>
    public override Task loadHomeIllusAsync() { BootJournal.Note("loadHomeIllus"); isHomeSpritesLoaded = true; return Task.CompletedTask; }
    /// <summary>
    /// Captures the static shouldDisplayFullHomePanel as it stands at the moment of showing, before
    /// the base can act on it.
    /// </summary>
    public override void showPanel(bool fade, Action? onDone = null) { BootJournal.Note($"home shown fade={fade} full={MenuHomePanel.shouldDisplayFullHomePanel}"); base.showPanel(fade, onDone); }
}

public class NotingNoSavePanel : PreloadNoSavePanel
{
    public override void showPanel(bool fade, Action? onDone = null) { BootJournal.Note("noSave shown fade=" + fade); base.showPanel(fade, onDone); }
    public override void hidePanel(bool fade, Action? onDone = null) { BootJournal.Note("noSave hidden fade=" + fade); base.hidePanel(fade, onDone); }
}

/// <summary>
/// Only hiding is noted for this panel; showing it leaves no line, so an absent entry does not mean
/// it never appeared.
/// </summary>
public class NotingCameraPanel : PreloadCameraPermissionPanel
{
    public override void hidePanel(bool fade, Action? onDone = null) { BootJournal.Note("cameraPanel hidden fade=" + fade); base.hidePanel(fade, onDone); }
}

public class NotingDeclinedPanel : PreloadCameraPermissionDeclinedPanel
{
    public override void showPanel(bool fade, Action? onDone = null) { BootJournal.Note("declined shown fade=" + fade); base.showPanel(fade, onDone); }
}

public class NotingMusic : SndMusic
{
    public override void playCh0OtherLoops() => BootJournal.Note("playCh0OtherLoops");
    public override void fadeInCh0StringsLoop() => BootJournal.Note("fadeInCh0StringsLoop");
    /// <summary>
    /// Like the home illustrations, this reports its tracks as loaded at once, so the boot does not
    /// wait on music.
    /// </summary>
    public override Task loadCh0MusicTracksAsync() { BootJournal.Note("loadCh0Music"); isCh0RefsLoaded = true; return Task.CompletedTask; }
    public override void muteChapterMusic() => BootJournal.Note("muteChapterMusic");
    public override void playCh0HomeLoop(float fadeDuration) => BootJournal.Note("playCh0HomeLoop " + fadeDuration);
}

/// <summary>
/// The overridden requests are journaled without reaching the base, so no mixer is needed for them.
/// </summary>
public class NotingSounds : SndController
{
    public override void muteAmbianceGroup() => BootJournal.Note("muteAmbiance");
    public override void muteOtherUIGroup() => BootJournal.Note("muteOtherUI");
    public override void onPpEntered(KstPassagePoint.ePassagePointType ppType, int ppIdx) => BootJournal.Note($"onPpEntered {ppType} {ppIdx}");
}

/// <summary>
/// A headless game with the boot's controllers in its first scene "main", a "preload" scene (intro of 2 s unless told) and the
/// chapter scenes ch0_the, ch1_the (with what a test adds) and ch1_ast; the saved game lives in a temporary folder.
/// </summary>
public sealed class BootWorld : IDisposable
{
    public const float IntroSeconds = 2f;
    /// <summary>
    /// Holds the fabricated meminfo file that SetMemory writes.
    /// </summary>
    private readonly TempFolder _proc = new();
    private readonly List<string> _loads = [];

    // Menu panels show and hide through a canvas group on their object.
    private static GameObject Grouped(GameObject o)
    {
        // Added before the caller adds the panel component, so the group is already there when the
        // panel arrives.
        o.AddComponent<Kestrane.Platform.Ui.CanvasGroup>();
        return o;
    }

    /// <summary>
    /// The callbacks run at different moments: main and inCh1The when their scene is built, after
    /// its standard objects exist, and save once the game has been constructed. The firstScene
    /// argument starts the world in another scene, named as in the list below.
    /// </summary>
    public BootWorld(Action<SceneBuilder>? main = null, bool withSounds = true, bool withMenu = true, int memoryMb = 2048,
        string? firstScene = null, Action<KstSaveState>? save = null, Action<SceneBuilder>? inCh1The = null, float introSeconds = IntroSeconds)
    {
        // Emptied before anything is built, because controllers may write to the journal as soon
        // as their scene exists.
        BootJournal.Lines.Clear();
        // The memory size and asset source are set before the game is constructed, so boot code
        // sees them from its first frame.
        SetMemory(memoryMb);
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        Game = new GameScenes(firstScene ?? "main",
            ("main", b =>
            {
                b.Create("[engine]").AddComponent<EngineManager>();
                b.Create("[scene]").AddComponent<NotingSceneController>();
                Kestrane.Tests.Game.Map.MapWorld.GiveSymbols(b.Create("[avatar]").AddComponent<AvatarController>(), null);
                b.Create("[light]").AddComponent<NotingLightSwap>();
                var recorder = b.Create("[lightRecorder]").AddComponent<NotingLightRecorder>();
                var sensor = b.Create("[sensor]").AddComponent<NotingLightController>();
                recorder.controllers = [b.Create("[camera]").AddComponent<LightWebcamController>(), sensor];
                // The sensor starts active although the camera is listed first, so a switch to the
                // camera is a real change.
                recorder.activeController = sensor;
                b.Create("[vignetting]").AddComponent<NotingVignetting>();
                var camera = b.Create("Main Camera");
                camera.Tag = "MainCamera";
                camera.AddComponent<Kestrane.Platform.Rendering.Camera>();
                if (withMenu)
                {
                    var menu = Grouped(b.Create("[menu]")).AddComponent<NotingMenu>();
                    menu.startingHomePanel = Grouped(b.Create("starting-home")).AddComponent<NotingHomePanel>();
                }
                // Without sounds there is no hub or music component at all, which lets a test boot
                // with those controllers absent.
                if (withSounds)
                {
                    var sounds = b.Create("[sounds]");
                    var hub = sounds.AddComponent<NotingSounds>();
                    hub.sndMusic = sounds.AddComponent<NotingMusic>();
                }
                main?.Invoke(b);
            }),
            ("preload", b =>
            {
                var root = b.Create("[preload]");
                // The timeline serves only for its length; the default 2 s last 16 frames of 1/8
                // s.
                root.AddComponent<PlayableDirector>().Asset = new TimelineAsset("intro", introSeconds, []);
                var controller = root.AddComponent<PreloadController>();
                controller.bgSmogSpriteAsync.assetRef = new AssetReferenceAtlasedSprite("atlases/preload", "smog");
                controller.noSavePanel = Grouped(b.Create("no-save")).AddComponent<NotingNoSavePanel>();
                controller.cameraPermissionPanel = Grouped(b.Create("camera-permission")).AddComponent<NotingCameraPanel>();
                controller.cameraPermissionDeclinedPanel = Grouped(b.Create("declined")).AddComponent<NotingDeclinedPanel>();
                controller.noSaveOkBtn = b.Create("no-save-ok").AddComponent<Kestrane.Platform.Ui.Button>();
                controller.camPermissionOkBtn = b.Create("camera-permission-ok").AddComponent<Kestrane.Platform.Ui.Button>();
                controller.camPermissionDeclinedQuitBtn = b.Create("declined-quit").AddComponent<Kestrane.Platform.Ui.Button>();
                controller.camPermissionDeclinedSettingsBtn = b.Create("declined-settings").AddComponent<Kestrane.Platform.Ui.Button>();
            }),
            Chapter(eChapter.zero, eMainPerso.thesee),
            Chapter(eChapter.un, eMainPerso.thesee, inCh1The),
            Chapter(eChapter.un, eMainPerso.asterion));
        var state = KstSaveManager.getSaveState()!;
        // Edits the live state object in memory, before this world has stepped any frame through
        // its own methods.
        save?.Invoke(state);
        // Attached after the game is constructed, so Loads and the journal cover only scenes that
        // finish loading from here on.
        SceneManager.SceneLoaded += (scene, _) => { _loads.Add(scene.Name); BootJournal.Note("loaded " + scene.Name); };
        SceneManager.SceneUnloaded += scene => BootJournal.Note("unloaded " + scene.Name);
    }

    public GameScenes Game { get; }

    /// <summary>Scenes loaded since the world was made, in order.</summary>
    public IReadOnlyList<string> Loads => _loads;

    /// <summary>
    /// Returns the scene's name with its builder; the name is the chapter label, such as "ch1_the"
    /// for chapter un and thesee. The builder body runs when the scene is built, not when this
    /// method is called.
    /// </summary>
    public static (string, Action<SceneBuilder>) Chapter(eChapter chapter, eMainPerso perso, Action<SceneBuilder>? more = null)
        => (KstEnums.chAndMainPersoToLabel(chapter, perso), b =>
        {
            var controller = b.Create("[chapter]").AddComponent<NotingChapter>();
            controller.thisChapter = chapter;
            controller.thisPerso = perso;
            // No dialog database is loaded: the points do not look up their records.
            controller.isDialogsMissing = true;
            var map = b.Create("[map]");
            controller.mapLayer = map;
            controller.mapBackgroundController = map.AddComponent<MapBackgroundController>();
            // Must stay the map's first child: IsMapShown reads child 0, so a point parented
            // before it would be tested instead.
            new GameObject("tile").Transform.SetParent(map.Transform, false);
            // Its ppo 0 (where an avatar without a saved position starts), ppf 0, and ppo 1 as the chapter's last ppo,
            // on the map layer as in a chapter scene.
            var ppo0 = b.Create("ppo0", map.Transform).AddComponent<MapPassagePoint>();
            ppo0.ppType = KstPassagePoint.ePassagePointType.ppo;
            ppo0.Transform.Position = new System.Numerics.Vector3(-2f, 1f, 0f);
            // The type and index keep their defaults here, unlike ppo1, which sets both.
            var ppf0 = b.Create("ppf0", map.Transform).AddComponent<MapPassagePoint>();
            ppf0.Transform.Position = new System.Numerics.Vector3(2f, 1f, 0f);
            var ppo1 = b.Create("ppo1", map.Transform).AddComponent<MapPassagePoint>();
            ppo1.ppType = KstPassagePoint.ePassagePointType.ppo;
            ppo1.ppIndex = 1;
            ppo1.isLastPpo = true;
            // Runs last, so additions can find or change the map and points created above.
            more?.Invoke(b);
        });

    /// <summary>
    /// Raises the loader's completion signal by hand. The constructor does not, so a test can
    /// inspect or prepare the world before the boot proceeds.
    /// </summary>
    public void GoLive() => EngineLoader.get().raiseLoadingDone();

    /// <summary>
    /// Runs frames without pausing, so it gives no real time to background loading; use StepUntil
    /// when a result depends on an asset.
    /// </summary>
    public void Step(int frames = 1, float dt = 0.125f) => Game.Runtime.StepFrames(frames, dt);

    /// <summary>Steps 1/8 s frames until the condition holds, giving the asset loader's thread real time.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 400)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            // Frames take almost no real time, so without this pause the limit could run out
            // before the loader's thread has delivered.
            Thread.Sleep(1);
            Game.Runtime.RunFrame(0.125f);
        }
        Assert.True(condition(), "The condition did not hold within " + maxFrames + " frames.");
    }

    /// <summary>
    /// Judges by the first tile's active flag. With no current chapter or no background controller
    /// the chain is null, and the answer is false.
    /// </summary>
    public static bool IsMapShown() => ChapterController.currentChapter?.mapBackgroundController?.Transform.GetChild(0).GameObject.ActiveSelf == true;

    public void SetMemory(int megabytes)
    {
        // Written in the layout of Linux's /proc/meminfo, which counts in kB: 2048 MB becomes
        // 2097152 kB. Calling this again overwrites the file.
        File.WriteAllText(Path.Combine(_proc.Path, "meminfo"), $"MemTotal:       {megabytes * 1024L} kB\nMemFree:        1000 kB\n");
        SystemInfo.ProcRoot = _proc.Path;
    }

    /// <summary>
    /// The game goes first, while its assets and memory file still exist. The static sources are
    /// restored next, and the folder is deleted only once ProcRoot no longer points into it.
    /// </summary>
    public void Dispose()
    {
        Game.Dispose();
        Assets.Use(null);
        SystemInfo.ProcRoot = "/proc";
        _proc.Dispose();
    }
}
