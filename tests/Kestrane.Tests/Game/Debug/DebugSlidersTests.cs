/*
 * Checks the two debug widgets for values and sound: a slider that shows its value behind a label
 * prefix and looks for the overlay, and a sound panel with parallel tracks and a playlist
 * selector. Slider() and Panel() build the objects each needs, and time moves only by steps of an
 * eighth of a second. The track test replaces the static audio engine for its own duration through
 * AudioScope.
 */
using Kestrane.Game.DebugTools;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.DebugTools;

public sealed class DebugSlidersTests : IDisposable
{
    private const float Dt = 0.125f;
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private static UIDebugSlider Slider(string label)
    {
        var go = new GameObject("slider");
        go.AddComponent<RectTransform>();
        go.AddComponent<Slider>();
        var text = new GameObject("label");
        text.Transform.SetParent(go.Transform);
        text.AddComponent<RectTransform>();
        // The text is set before UIDebugSlider is added, because that component takes it as the
        // prefix for each value it shows.
        text.AddComponent<TextLabel>().Text = label;
        return go.AddComponent<UIDebugSlider>();
    }

    /// <summary>
    /// setValue updates the slider and text silently, so code can set a value without triggering
    /// its own listener; a change on the slider itself raises the event. The later
    /// setupLabel("Night") does not replace the prefix, which stays "Day".
    /// </summary>
    [Fact]
    public void SetValue_WritesPrefixAndValue_WithoutRaisingTheChange_WhileSlidingRaisesIt()
    {
        var slider = Slider("Day");
        var raised = new List<float>();
        slider.onValueChangeBySliding += raised.Add;
        slider.setValue(0.25f);
        Assert.Equal("Day (0.25)", slider.label!.Text);
        Assert.Equal(0.25f, slider.slider!.Value);
        Assert.Empty(raised);

        slider.slider.Value = 0.5f;
        Assert.Equal("Day (0.5)", slider.label.Text);
        Assert.Equal([0.5f], raised);
        slider.setupLabel("Night");
        slider.setValue(1f);
        Assert.Equal("Day (1)", slider.label.Text);
    }

    /// <summary>
    /// Two questions in a row share one search, so just one error may appear. It is absent after 59
    /// more steps (7.375 s) and present after 61 (7.625 s), when the search flag is down too.
    /// </summary>
    [Fact]
    public void WithoutAnOverlay_TheSliderIsNotInteractive_AndEachSearchEndsWithAnError()
    {
        using var logs = new LogRecorder();
        var slider = Slider("Day");
        _game.Step(3, Dt);
        Assert.False(slider.isInteractive());
        Assert.False(slider.isInteractive());
        _game.Step(59, Dt);
        Assert.DoesNotContain(logs.Errors, e => e.Message.EndsWith(" Cannot find debug controller?", StringComparison.Ordinal));
        _game.Step(2, Dt);
        Assert.Single(logs.Errors, e => e.Message.EndsWith(" Cannot find debug controller?", StringComparison.Ordinal));
        Assert.False(slider.debugSearch.isCheckingForDebugControl);
    }

    private static Sprite Icon(string name)
        => new(name, new Texture2D(name, 1, 1, new byte[4]), new RectangleF(0, 0, 1, 1), new System.Numerics.Vector2(0.5f), 100f);

    /// <summary>
    /// Sources, clips and mute buttons are parallel lists: index i of each belongs to the same
    /// track. They are filled while the panel is inactive, so activation sees them complete. Zero
    /// tracks gives empty lists, enough for playlist tests.
    /// </summary>
    private static SndDebug Panel(int tracks, int playlist)
    {
        var go = new GameObject("snd");
        go.SetActive(false);
        var panel = go.AddComponent<SndDebug>();
        panel.muteIcon = Icon("mute");
        panel.unmuteIcon = Icon("unmute");
        panel.muteButtonImage = new GameObject("muteBtn").AddComponent<Image>();
        panel.musicPlaylist = [.. Enumerable.Range(0, playlist).Select(i => AudioTestKit.Constant(0f, 0.1, "m" + i))];
        panel.parallelTracks = [.. Enumerable.Range(0, tracks).Select(i => AudioTestKit.Constant(0f, 1, "t" + i))];
        panel.parallelTracksSources = [.. Enumerable.Range(0, tracks).Select(i => new GameObject("src" + i).AddComponent<AudioSource>())];
        panel.parallelTracksMuteBtnImages = [.. Enumerable.Range(0, tracks).Select(i =>
        {
            var b = new GameObject("btn" + i);
            b.AddComponent<RectTransform>();
            var image = b.AddComponent<Image>();
            b.AddComponent<Button>();
            return image;
        })];
        panel.trackLabelObject = new GameObject("trackLabel");
        go.SetActive(true);
        return panel;
    }

    [Fact]
    public void ThePanel_StartsMuted_UnmutingFreesTheTrackButtons_AndTracksFlip()
    {
        using var audio = new AudioScope();
        var panel = Panel(tracks: 2, playlist: 3);
        panel.init();
        Assert.All(panel.parallelTracksSources, s => Assert.True(s.Mute && s.IsPlaying));
        Assert.All(panel.parallelTrackBtns, b => Assert.False(b!.Interactable));
        Assert.Equal([true, true], panel.parallelTrackStates);

        // Track numbers count from 1, so toggleTrack(1) changes index 0. The second call turns the
        // track on again, so both sources should sound once the panel is unmuted.
        panel.toggleTrack(1);
        Assert.Same(panel.muteIcon, panel.parallelTracksMuteBtnImages[0].Sprite);
        Assert.False(panel.parallelTrackStates[0]);
        panel.toggleTrack(1);
        Assert.Same(panel.unmuteIcon, panel.parallelTracksMuteBtnImages[0].Sprite);

        panel.onMuteBtnTouched();
        Assert.False(panel.IsMuted);
        Assert.All(panel.parallelTracksSources, s => Assert.False(s.Mute));
        Assert.All(panel.parallelTrackBtns, b => Assert.True(b!.Interactable));
        Assert.Same(panel.unmuteIcon, panel.muteButtonImage!.Sprite);
    }

    /// <summary>
    /// With three entries, going back from the first gives index 2 and going forward from there
    /// gives 0. The label lasts 2 s, or 16 steps: visible after 15 (1.875 s), hidden after 17
    /// (2.125 s).
    /// </summary>
    [Fact]
    public void ThePlaylistSelector_Wraps_AndShowsTheLabelForTwoSeconds()
    {
        var panel = Panel(tracks: 0, playlist: 3);
        Assert.False(panel.trackLabelObject!.ActiveSelf);
        panel.onPrevBtnTouched();
        Assert.Equal(2, panel.currentTrackIndex);
        panel.onNextBtnTouched();
        Assert.Equal(0, panel.currentTrackIndex);
        Assert.True(panel.trackLabelObject.ActiveSelf);
        _game.Step(15, Dt);
        Assert.True(panel.trackLabelObject.ActiveSelf);
        _game.Step(2, Dt);
        Assert.False(panel.trackLabelObject.ActiveSelf);
    }

    /// <summary>
    /// Installs an engine without a streaming thread in the static Audio, and resets it on disposal
    /// so that later tests do not use this one.
    /// </summary>
    private sealed class AudioScope : IDisposable
    {
        public AudioScope() => Audio.Reset(new AudioEngine(streamingThread: false));

        public void Dispose() => Audio.Reset();
    }
}
