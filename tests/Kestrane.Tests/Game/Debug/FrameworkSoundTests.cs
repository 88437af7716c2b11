/*
 * Checks sound lookup and playback through SoundManager, and the path from a stored volume setting
 * to a mixer level in decibels. The constructor installs a fresh audio engine before the harness
 * starts, and LoadSoundScene builds a scene of sources for the manager to collect. The engine and
 * the source list are static, so Dispose resets both once the context and harness are gone.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Platform.Audio;
using Kestrane.Tests.Support;
using qor.sound;

namespace Kestrane.Tests.Game.DebugTools;

public sealed class FrameworkSoundTests : IDisposable
{
    private const float Dt = 0.125f;
    private readonly AudioEngine _engine;
    private readonly GameHarness _game;
    private readonly FrameContext _context;

    public FrameworkSoundTests()
    {
        _engine = Audio.Reset(new AudioEngine(streamingThread: false));
        _game = new GameHarness();
        _context = new FrameContext(_game.Runtime);
    }

    public void Dispose()
    {
        _context.Dispose();
        _game.Dispose();
        Audio.Reset();
        SoundManager.sources = [];
    }

    /// <summary>
    /// Adds one source per entry, where null makes a source without a clip. Right after generate a
    /// lookup still finds nothing; the sources are there only after the frames stepped below.
    /// </summary>
    private void LoadSoundScene(params string?[] clips)
    {
        SceneManager.AddToBuild("sounds", b =>
        {
            foreach (var clip in clips)
            {
                var go = b.Create("src_" + (clip ?? "none"));
                var source = go.AddComponent<AudioSource>();
                // Keeps the sources silent at load, so a playing source can only come from a
                // SoundManager call.
                source.PlayOnAwake = false;
                if (clip is not null) source.Clip = AudioTestKit.Constant(0.25f, 1, clip);
            }
        });
        SoundManager.generate(_game.Manager, "sounds");
        Assert.Null(SoundManager.play("jump"));
        _game.Step(3, Dt);
    }

    [Fact]
    public void Lookups_FindTheFirstSourceWhoseClipContainsTheText_ReportingSourcesWithoutClip()
    {
        // Opened before the scene is built and searched. The source without a clip comes first, so
        // the search for "jump" passes it, logs the error and still goes on to jump_a.
        using var logs = new LogRecorder();
        LoadSoundScene(null, "jump_a", "jump_b");
        Assert.Equal(3, SoundManager.sources.Count);
        var played = SoundManager.play("jump");
        Assert.Equal("jump_a", played!.Clip!.Name);
        Assert.True(SoundManager.isPlaying("jump"));
        Assert.Contains(logs.Errors, e => e.Message == SoundManager.NoClipError);
        Assert.Null(SoundManager.play("Jump"));

        Assert.Same(played, SoundManager.playOffset("jump_a", 0.5f));
        Assert.True(played.IsPlaying);
        SoundManager.stop("jump_a");
        Assert.False(SoundManager.isPlaying("jump_a"));

        // The delay of 0.5 s is four frames of 0.125 s: after two frames the source is silent,
        // after five it plays.
        var b = SoundManager.playOffset("jump_b", 0.5f)!;
        _game.Step(2, Dt);
        Assert.False(b.IsPlaying);
        _game.Step(3, Dt);
        Assert.True(b.IsPlaying);
        SoundManager.stopAllSources();
        Assert.False(b.IsPlaying);
    }

    /// <summary>
    /// The unmuted levels fit -80 + 80 * (3v² - 2v³). At 0.25 the bracket is 0.15625, which gives
    /// -67.5; at 0.5 it is 0.5, which gives -40, and muting takes off 80 more for -120.
    /// </summary>
    [Theory]
    [InlineData(0f, false, -80f)]
    [InlineData(0.25f, false, -67.5f)]
    [InlineData(0.5f, false, -40f)]
    [InlineData(1f, false, 0f)]
    [InlineData(0.5f, true, -120f)]
    public void TheGlobalVolume_FollowsTheEaseCurve_AndMuteLowersItBy80dB(float volume, bool muted, float db)
    {
        var mixer = AudioTestKit.SmallMixer();
        _game.Manager.mixer = mixer;
        GlobalSettingsVolume.setVolume(GlobalSettingsVolume.VolumeCategory.global, volume);
        GlobalSettingsVolume.muteVolume(muted);
        Assert.True(mixer.GetFloat("global", out var value));
        Assert.Equal(db, value, 3);
        Assert.Equal(muted, GlobalSettingsVolume.isMuted());
    }

    [Fact]
    public void SetVolume_ClampsAndStores_WithoutApplying()
    {
        var mixer = AudioTestKit.SmallMixer();
        _game.Manager.mixer = mixer;
        mixer.GetFloat("fx", out var before);
        // The value 1.7 is stored as 1, while the mixer keeps its old level until an update call
        // pushes the stored settings to it.
        GlobalSettingsVolume.setVolume(GlobalSettingsVolume.VolumeCategory.fx, 1.7f);
        Assert.Equal(1f, Preferences.GetFloat("ppref_sound_volume_fx"));
        mixer.GetFloat("fx", out var after);
        Assert.Equal(before, after);
        GlobalSettingsVolume.setVolume(GlobalSettingsVolume.VolumeCategory.music, 0.25f);
        GlobalSettingsVolume.updateVolumes();
        mixer.GetFloat("music", out var music);
        Assert.Equal(-67.5f, music, 3);
    }

    [Fact]
    public void WithoutAMixer_ApplyingWarns()
    {
        using var logs = new LogRecorder();
        GlobalSettingsVolume.updateVolume(GlobalSettingsVolume.VolumeCategory.fx);
        Assert.Contains(logs.Warnings, w => w.Message == "no mixer ?");
    }
}
