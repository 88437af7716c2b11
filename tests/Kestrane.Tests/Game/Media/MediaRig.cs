/*
 * Builds the scene that media tests run against and wires it by hand, in place of a loaded scene.
 * The constructor installs a save state, then a chapter, a dialog controller and a media
 * container, and runs two frames before handing over. Tests start work through Do, advance time
 * with Step, and read the public fields or Events, where the end signals of the two players are
 * collected. Those signals are static events, so the rig has to be disposed after use.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Platform.Video;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Media;

/// <summary>
/// A headless game with an open chapter and its media catalogue, a dialog controller and the media container with its
/// three layers, fade image and players. Fades and flashes run at speed 2 with linear curves (five frames of 0.125 s).
/// </summary>
public sealed class MediaRig : IDisposable
{
    /// <summary>
    /// An eighth of a second is an exact binary fraction, so adding it up frame by frame brings no
    /// rounding drift.
    /// </summary>
    public const float Dt = 0.125f;

    public readonly GameHarness Game;
    public readonly TempFolder Folder = new();
    public readonly DialogMainSettings Settings;
    public readonly ChapterController Chapter;
    public readonly DialogMediaChapterAtlas Atlas = new();
    public readonly DialogController Dialog;
    public readonly DialogMediaContainer Media;
    public readonly DialogAnimationPlayer AnimPlayer;
    public readonly DialogVideoPlayer VideoPlayer;
    public readonly MapBackgroundController Background;
    public readonly GameObject Tile;
    public readonly KstSaveState SaveState;
    /// <summary>
    /// Holds "animEnd" and "videoEnd" in the order they were raised, so a test can check both order
    /// and number.
    /// </summary>
    public readonly List<string> Events = [];

    /// <summary>
    /// makeChapter receives the chapter object while it is still inactive and returns the
    /// controller to use; without it, or if it returns null, a plain ChapterController is added.
    /// </summary>
    public MediaRig(Func<GameObject, ChapterController>? makeChapter = null)
    {
        Game = new GameHarness();
        var linear = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Settings = new DialogMainSettings
        {
            mediaFadeInAnimationCurve = linear, mediaFadeInAnimSpeed = 2f,
            mediaFadeOutAnimationCurve = linear, mediaFadeOutAnimSpeed = 2f,
            mediaFadeInFromMapAnimationCurve = linear, mediaFadeInFromMapAnimSpeed = 2f,
            flashInAnimSpeed = 2f, flashOutAnimSpeed = 2f,
            clearDialogStackDelay = 0.5f,
            hideDialogStackOnAnim = false,
        };
        // Installed as the global save state before any component is created, so that start-up
        // code which reads it finds this one.
        SaveState = new KstSaveState();
        SaveState.initSaveState();
        KstSaveManager.manager.saveState = SaveState;

        var chapterGo = new GameObject("[chapter]");
        // The object stays inactive until its fields are filled, so the controller does not start
        // without its chapter, character, atlas and background. The dialog and media objects below
        // follow the same order.
        chapterGo.SetActive(false);
        Chapter = makeChapter?.Invoke(chapterGo) ?? chapterGo.AddComponent<ChapterController>();
        Chapter.thisChapter = eChapter.un;
        Chapter.thisPerso = eMainPerso.thesee;
        Chapter.dialogMediaChapterAtlas = Atlas;
        Background = new GameObject("[map]").AddComponent<MapBackgroundController>();
        Tile = new GameObject("tile");
        Tile.Transform.SetParent(Background.Transform, false);
        Chapter.mapBackgroundController = Background;
        chapterGo.SetActive(true);

        var dialogGo = new GameObject("[dialog]");
        dialogGo.SetActive(false);
        Dialog = dialogGo.AddComponent<DialogController>();
        Dialog.settings = Settings;
        dialogGo.SetActive(true);

        var canvas = new GameObject("canvas");
        RectTransform.Of(canvas);
        canvas.AddComponent<Canvas>();
        var mediaGo = Child("media", canvas);
        // The players are added beneath this inactive parent, so neither starts before the
        // container has its references.
        mediaGo.SetActive(false);
        mediaGo.AddComponent<CanvasGroup>();
        var image = Child("image", mediaGo);
        image.AddComponent<CanvasGroup>();
        image.AddComponent<Image>();
        var newIllus = Child("newIllus", image).AddComponent<Image>();
        var video = Child("video", mediaGo);
        video.AddComponent<CanvasGroup>();
        video.AddComponent<RawImage>();
        video.AddComponent<Kestrane.Platform.Video.VideoPlayer>();
        VideoPlayer = video.AddComponent<DialogVideoPlayer>();
        var anim = Child("anim", mediaGo);
        anim.AddComponent<CanvasGroup>();
        anim.AddComponent<RawImage>();
        AnimPlayer = anim.AddComponent<DialogAnimationPlayer>();
        var fade = Child("fade", mediaGo).AddComponent<RawImage>();
        var camera = Child("animCamera", mediaGo);
        // Switched off on its own account: activating the media object later leaves the camera
        // off.
        camera.SetActive(false);
        Media = mediaGo.AddComponent<DialogMediaContainer>();
        Media.imageContainer = image;
        Media.videoContainer = video;
        Media.animContainer = anim;
        Media.newIllusImage = newIllus;
        Media.fadeShaderRawImage = fade;
        Media.animCamera = camera;
        mediaGo.SetActive(true);

        // Named methods rather than lambdas, because Dispose must pass the same handlers to
        // unsubscribe.
        DialogAnimationPlayer.OnAnimEnd += onAnimEnd;
        DialogVideoPlayer.OnVideoEnd += onVideoEnd;
        Step(2);
        // The map's tiles are in place; a test that needs a pending scan says so.
        Background.isOneScanDone = true;
    }

    private void onAnimEnd() => Events.Add("animEnd");

    private void onVideoEnd() => Events.Add("videoEnd");

    public static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        // Stretched over its parent: the media fill the screen, as on a phone.
        var rect = RectTransform.Of(go);
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        return go;
    }

    public void Step(int frames = 1) => Game.Step(frames, Dt);

    /// <summary>Runs test code as frame code, so that the work it starts resumes on the frame loop.</summary>
    public void Do(Action action)
    {
        // The context lasts for this action only and is disposed even when an assertion inside
        // throws; later frames come from Step.
        using var context = new FrameContext(Game.Runtime);
        action();
    }

    /// <summary>
    /// Each call makes a new one-pixel texture, so tests can tell sprites apart by reference. The
    /// name matters too: it is what tests pass when they ask for the asset.
    /// </summary>
    public static Sprite NewSprite(string name) => Sprite.Whole(new Texture2D(name, 1, 1, new byte[4]));

    /// <summary>A template whose root animator owns the given clips (name, length, loop).</summary>
    public static GameObject Template(string name, params (string Clip, float Length, bool Loop)[] clips)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.AddComponent<Animator>().Controller = Controller(name, [], clips);
        return root;
    }

    /// <summary>
    /// Makes one layer with one state per clip and no transitions: a clip "day" becomes state "day"
    /// with the path "Base.day". The default state is index 0, so the clip to start with must be
    /// passed first.
    /// </summary>
    public static AnimatorController Controller(string name, AnimatorControllerParameter[] parameters, params (string Clip, float Length, bool Loop)[] clips)
    {
        var states = clips.Select(c => new AnimatorState { Name = c.Clip, FullPath = "Base." + c.Clip, Clip = new AnimationClip(c.Clip, c.Length, c.Loop, [], [], []) }).ToArray();
        return new AnimatorController(name, parameters, [new AnimatorControllerLayer { Name = "Base", States = states, DefaultState = 0, Transitions = [] }]);
    }

    /// <summary>A clip of <paramref name="frames"/> one-pixel frames at 8 frames a second.</summary>
    public VideoClip Video(string name, int frames)
    {
        // For name "a" and 3 frames this gives a0.png, a1.png and a2.png, with red values 0, 10
        // and 20. The cast to byte wraps above 255, so frame 26 gets 4. At 8 frames a second, one
        // video frame lasts exactly one Dt.
        var paths = Enumerable.Range(0, frames).Select(i => Folder.Combine($"{name}{i}.png")).ToArray();
        for (var i = 0; i < frames; i++) File.WriteAllBytes(paths[i], PngEncoder.Encode(1, 1, [(byte)(i * 10), 0, 0, 255]));
        return new VideoClip(name, 8, 1, 1, paths);
    }

    public void Dispose()
    {
        // The static events outlive the rig: if these handlers stayed, players of later tests
        // would write into this rig's Events. The folder goes last, after the game that may still
        // use its frame files.
        DialogAnimationPlayer.OnAnimEnd -= onAnimEnd;
        DialogVideoPlayer.OnVideoEnd -= onVideoEnd;
        Game.Dispose();
        Folder.Dispose();
    }
}
