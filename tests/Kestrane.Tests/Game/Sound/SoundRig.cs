/*
 * Builds the sound stack that sound tests run against: an audio engine, the repository's main
 * mixer, and hub, music and shared-source components wired to sources made in code. The
 * constructor wires everything on an inactive object, then activates it and runs a few frames
 * before handing it to the test. Asset loads wait in a scripted queue until something answers
 * them, so opening a chapter with music first waits for the request and then completes it. The
 * engine is installed globally, so the rig must be disposed before another test relies on the
 * audio state.
 */
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Sound;

/// <summary>A live engine with the game's mixer rendered offline, a sound hub with its music and shared sources built in
/// code, and scripted asset loads; time advances by dyadic frames.</summary>
public sealed class SoundRig : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frame times carry no rounding: 8 frames
    /// make exactly 1 s.
    /// </summary>
    public const float Dt = 0.125f;

    private readonly GameHarness _game;
    private readonly FrameContext _context;

    public SoundRig(params SndSettings[] settings)
    {
        // Installed as the current engine before the harness or any audio source is made, so the
        // sources built below meet this engine.
        Engine = global::Kestrane.Platform.Audio.Audio.Reset(new AudioEngine(streamingThread: false));
        _game = new GameHarness();
        // Tasks the tests start resume in the runtime's frames, as the game's own do.
        _context = new FrameContext(_game.Runtime);
        // The value is discarded; the read is there for what the getter does, and it comes before
        // any sound component exists.
        _ = KstSaveManager.manager;
        Assets = new ScriptedAssets();
        Mixer = new AudioMixer("main_mixer", AudioMixerLoader.Parse(File.ReadAllBytes(Path.Combine(RepositoryContent.Folder, "audio", "main_mixer.json")), "main_mixer"));
        Engine.Attach(Mixer);
        var go = new GameObject("[sounds]");
        // Stays inactive while references are assigned, so activation further down happens only
        // once every field set here is in place.
        go.SetActive(false);
        Hub = go.AddComponent<SndController>();
        Music = go.AddComponent<SndMusic>();
        Sfx = go.AddComponent<SndGlobalSfx>();
        Hub.globalMixer = Mixer;
        Hub.sndMusic = Music;
        Hub.sndGlobalSfx = Sfx;
        Hub.sfxPpSource = Source("PpSfx", loop: false);
        Hub.mainAmbPpSource = Source("PpMainAmb");
        Hub.amb1PpSource = Source("PpSupAmb1");
        Hub.amb2PpSource = Source("PpSupAmb2");
        Hub.mapAmbSource = Source("MapAmb");
        Hub.mapAmbSource.Clip = AudioTestKit.Constant(0.25f, 1, "map_amb");
        Hub.dialogSnapshot = Mixer.FindSnapshot("dialog");
        Hub.crystalSnapshot = Mixer.FindSnapshot("crystal");
        // The array index is the track slot: element i plays into group "MusicTrack" + i, the
        // numbering that Track(slot) relies on.
        Music.trackSources = [.. Enumerable.Range(0, 5).Select(i => Source("MusicTrack" + i))];
        Music.settings = settings;
        Music.homeMusicSrc = Source("HomeMusicTrack");
        Music.homeMusicDrumsSrc = Source("Ch0Drums");
        Music.homeMusicStringsSrc = Source("Ch0Strings");
        (Music.homeMusicName, Music.homeDrumsMusicName, Music.homeStringsMusicName) = ("home", "drums", "strings");
        // The asset keys repeat the name fields set just above, so "home" is both the name and the
        // key of the home loop.
        Music.ch0HomeTrack.trackRef = new AssetReference("home");
        Music.ch0DrumsTrack.trackRef = new AssetReference("drums");
        Music.ch0StringsTrack.trackRef = new AssetReference("strings");
        Music.chapterEndLoopSrc = Source("ChapterEndLoop");
        Music.chapterEndTransfoSrc = Source("ChapterEndTransfo", loop: false);
        (Music.chapterEndLoopName, Music.chapterEndTransfoName) = ("end_loop", "end_transfo");
        Music.chapterEndLoopTrack.trackRef = new AssetReference("end_loop");
        Music.chapterEndTransfoTrack.trackRef = new AssetReference("end_transfo");
        Music.gameEndLoopSrc = Source("GameEndLoop");
        Music.gameEndLoopTrackAAndB.trackRef = new AssetReference("game_end_ab");
        Music.gameEndLoopTrackC.trackRef = new AssetReference("game_end_c");
        Sfx.oneShotSource = Source("UiOther", loop: false);
        go.SetActive(true);
        // Four frames, half a second of game time, let the newly activated components run before a
        // test looks at them.
        Step(4);
        // Created last, so messages logged during the setup above are not in the recorder a test
        // inspects.
        Log = new LogRecorder();
    }

    public Kestrane.Platform.Runtime Runtime => _game.Runtime;

    public AudioEngine Engine { get; }

    public ScriptedAssets Assets { get; }

    public AudioMixer Mixer { get; }

    public SndController Hub { get; }

    public SndMusic Music { get; }

    public SndGlobalSfx Sfx { get; }

    public LogRecorder Log { get; }

    public ChapterController? Chapter { get; private set; }

    /// <summary>
    /// An unknown group name throws at once with that name, instead of leaving a source outside the
    /// mixer group under test. Playing on awake is off, so creating a source starts no sound.
    /// </summary>
    public AudioSource Source(string group, bool loop = true)
    {
        var source = new GameObject("src " + group).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        source.OutputAudioMixerGroup = Mixer.FindGroup(group) ?? throw new ArgumentException(group);
        return source;
    }

    /// <summary>Opens a chapter scene's controller for <paramref name="chapter"/> and <paramref name="perso"/>.</summary>
    public ChapterController OpenChapter(eChapter chapter, eMainPerso perso)
    {
        var go = new GameObject("[chapter]");
        go.SetActive(false);
        var cc = go.AddComponent<ChapterController>();
        cc.thisChapter = chapter;
        cc.thisPerso = perso;
        go.SetActive(true);
        return Chapter = cc;
    }

    /// <summary>Opens the chapter and brings its music up: the scripted load of its tracks succeeds with constant clips.</summary>
    public ChapterController OpenChapterWithMusic(eChapter chapter, eMainPerso perso, float clipLevel = 0.5f)
    {
        // Counted before opening, because Assets.Last could otherwise be an earlier request; only
        // a higher count proves that this chapter has asked for its tracks.
        var before = Assets.Requests.Count;
        var cc = OpenChapter(chapter, perso);
        StepUntil(() => Assets.Requests.Count > before);
        var request = Assets.Last;
        // Clips are returned in the order of the requested keys, and each is named after its key.
        request.Succeed(request.Keys.Select(k => (object)AudioTestKit.Constant(clipLevel, 1, k)).ToList());
        StepUntil(() => Music.isChapterInit);
        return cc;
    }

    /// <summary>
    /// A parameter the mixer does not expose fails the test with its name, rather than yielding a
    /// misleading 0 dB.
    /// </summary>
    public float Db(string param)
    {
        Assert.True(Mixer.GetFloat(param, out var value), param);
        return value;
    }

    public float Amp(string param) => SndHelpers.decibelToLinear(Db(param));

    public float Track(int slot) => Amp(SndMusic.trackVolParam(slot));

    public void Step(int frames = 1) => _game.Step(frames, Dt);

    /// <summary>
    /// Rounds to whole frames, so times off the 1/8 s grid shift: 0.3 s is 2.4 frames and runs 2,
    /// or 0.25 s.
    /// </summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame. It is
    /// called again for the assertion and must tolerate repeated calls. The default limit is 400
    /// frames, 50 s of game time.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 400)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Step();
        Assert.True(condition(), "condition not reached");
    }

    /// <summary>Renders <paramref name="seconds"/> of the mix and returns the left channel's last sample.</summary>
    public float RenderLast(double seconds = 0.25)
    {
        // Two floats per sample frame, left then right, which is why the last left sample is the
        // second from the end.
        var buffer = new float[(int)Math.Round(seconds * AudioFormat.SampleRate) * 2];
        Engine.Render(buffer);
        return buffer[^2];
    }

    /// <summary>Layer descriptions of a label: slots 0 and 2 (last chapter: 0 and 1) on the map, the others off.</summary>
    public static SndSettings Settings(string label, float volScale = 0.8f, float volScaleInPp = 0.6f)
    {
        // The third character of a label is the chapter digit: "ch5_the" gets all five slots,
        // "ch1_the" skips slot 1.
        var last = label[2] == '5';
        int[] slots = last ? [0, 1, 2, 3, 4] : [0, 2, 3, 4];
        var mapSlots = last ? new[] { 0, 1 } : [0, 2];
        var s = new SndSettings { chapterUid = label, volScale = volScale, volScaleInPp = volScaleInPp };
        foreach (var slot in slots)
        {
            var name = label + "_layer" + slot;
            switch (slot)
            {
                case 0: s.track00 = name; break;
                case 1: s.track01 = name; break;
                case 2: s.track02 = name; break;
                case 3: s.track03 = name; break;
                default: s.track04 = name; break;
            }
        }
        // The list is packed, so its index is not the slot when slot 1 is skipped: for "ch1_the",
        // tracks[1] refers to "ch1_the_layer2".
        s.tracks = [.. slots.Select(slot => new SndTrack
        {
            trackRef = new AssetReference(label + "_layer" + slot),
            playOnChapterSetup = mapSlots.Contains(slot),
            volumeOnChapterSetup = mapSlots.Contains(slot) ? 1f : 0f,
        })];
        return s;
    }

    /// <summary>
    /// The game is torn down while the rig's engine is still current; only then is the global
    /// engine reset.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        _context.Dispose();
        Assets.Dispose();
        _game.Dispose();
        global::Kestrane.Platform.Audio.Audio.Reset();
    }
}
