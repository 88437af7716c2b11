using System.Numerics;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Light;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Xunit.Abstractions;

namespace Kestrane.Tests.Playthrough;

/// <summary>The shipped game with the developer tools' preference: the settings panel's music-track panel plays its
/// tracks and its buttons answer, the light layer's balance slider follows a drag, and the frame-rate monitor and the
/// FPS warning each keep a place of their own.</summary>
public sealed class DebugPanelsPlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void WithTheDeveloperPreference_TheMusicTrackPanel_TheBalanceSlider_AndTheFrameRateTexts_Work()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            DeveloperOverlay.Allow(game);
            game.Launch();
            game.PressTitle(resume: false);
            game.PlayUntilMap("ch0_the", "ch0_the_ppo0");
            // The overlay is built with the scene's loads, which may still run on a busy machine.
            game.PlayUntil(() => GameObject.FindObjectOfType<DebugController>() is not null, "the developer overlay", 10f);
            var overlay = GameObject.FindObjectOfType<DebugController>() ?? throw new PlaythroughFailure("no developer overlay");
            DeveloperOverlay.Toggle(game);
            Assert.True(overlay.IsVisible);
            // The corner taps fall on the map and walk the avatar, which brings a surprise line: the tester reads it out
            // first, since the slider does not follow a finger over another element, such as a line's tap zone.
            SurpriseTreesCheck.WaitFor(game, "ch0_the", "stride_dialog");
            Assert.True(overlay.IsVisible);

            // The panel lies in the corner zone whose three quick presses close the overlay: a tester waits a little
            // between presses there.
            void Press(string name, string what)
            {
                game.Step(70);
                game.Hand.TapButton(DeveloperOverlay.Named(name), what);
            }

            // The music-track panel starts its tracks, muted, when the settings panel first opens.
            var panel = overlay.sndDebug ?? throw new PlaythroughFailure("the overlay has no music-track panel");
            Assert.False(panel.isInitialized());
            game.Hand.TapButton(DeveloperOverlay.Named("settings-btn"), "the overlay's Settings");
            Assert.True(panel.isInitialized());
            Assert.Equal(3, panel.parallelTracksSources.Length);
            Assert.All(panel.parallelTracksSources, s => Assert.True(s.IsPlaying && s.Mute && s.Clip is not null));
            Assert.Equal(panel.parallelTracks, panel.parallelTracksSources.Select(s => s.Clip));
            Assert.Same(panel.muteIcon, panel.muteButtonImage!.Sprite);

            Press("snd-mute", "Mute");
            Assert.False(panel.IsMuted);
            Assert.All(panel.parallelTracksSources, s => Assert.False(s.Mute));
            Assert.Same(panel.unmuteIcon, panel.muteButtonImage.Sprite);

            Press("snd-track-1-btn", "the first track");
            Assert.Equal([false, true, true], panel.parallelTrackStates);
            Assert.True(panel.parallelTracksSources[0].Mute);
            Assert.False(panel.parallelTracksSources[1].Mute);
            Assert.Same(panel.muteIcon, panel.parallelTracksMuteBtnImages[0].Sprite);

            Press("snd-next", "›");
            Assert.Equal(1, panel.currentTrackIndex);
            Assert.True(panel.trackLabelObject!.ActiveSelf);
            Assert.Equal(panel.musicPlaylist[1].Name, panel.trackLabel!.Text);
            Press("snd-prev", "‹");
            Press("snd-prev", "‹");
            Assert.Equal(panel.musicPlaylist.Length - 1, panel.currentTrackIndex);

            Press("snd-mute", "Mute");
            Assert.All(panel.parallelTracksSources, s => Assert.True(s.Mute));

            // The light layer's balance slider: dragged to a fifth of its track, it gives a fifth of day.
            var recorder = GameObject.FindObjectOfType<LightRecorder>() ?? throw new PlaythroughFailure("no light recorder");
            var balance = recorder.sliderBalance ?? throw new PlaythroughFailure("the light layer has no balance slider");
            var track = RectTransform.Of(balance.GameObject).WorldRect;
            var y = track.Min.Y + track.Size.Y / 2f;
            game.Hand.Drag(new Vector2(track.Min.X + track.Size.X * 0.6f, y), new Vector2(track.Min.X + track.Size.X * 0.2f, y), 6, "the balance slider");
            Assert.Equal(0.2f, recorder.dayRatio, 2);
            Assert.Equal(0.8f, recorder.nightRatio, 2);
            Assert.Equal(0.2f, balance.sliderValue, 2);
            Assert.StartsWith("Night - day (0.2", balance.label!.Text, StringComparison.Ordinal);
            // A drag that begins beside the track moves nothing.
            game.Hand.Drag(new Vector2(track.Min.X - 40f, y), new Vector2(track.Max.X, y), 6, "beside the balance slider");
            Assert.Equal(0.2f, balance.sliderValue, 2);

            // Three taps in the top-right corner show the monitor, away from the FPS warning and the overlay's header.
            var monitor = GameObject.FindObjectOfType<FpsMonitorOverlay>() ?? throw new PlaythroughFailure("no frame-rate monitor");
            var corner = new Vector2(Kestrane.Platform.App.Screen.Width * 0.95f, Kestrane.Platform.App.Screen.Height * 0.95f);
            for (var i = 0; i < 3 && !monitor.isShown; i++)
            {
                game.Hand.Tap(corner, "the top-right corner");
                game.Step(3);
            }
            Assert.True(monitor.isShown);
            game.Step(2);
            var warning = Text(GameObject.FindObjectOfType<FpsWarning>()!.GameObject, "FPS ");
            var shown = Text(monitor.GameObject, "MEM ");
            var header = RectTransform.Of(DeveloperOverlay.Named("header")).WorldRect;
            Assert.False(Overlap(warning, shown), $"the FPS warning's line {warning.Min}..{warning.Max} and the monitor {shown.Min}..{shown.Max} overlap");
            Assert.False(Overlap(header, shown), $"the overlay's header {header.Min}..{header.Max} and the monitor {shown.Min}..{shown.Max} overlap");

            DeveloperOverlay.Toggle(game);
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
        }
    }

    private static bool Overlap(UiRect a, UiRect b)
        => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    // The screen rectangle of the text drawn under the object, as far as its lines reach.
    private static UiRect Text(GameObject owner, string holding)
    {
        var label = owner.GetComponentsInChildren<TextLabel>().FirstOrDefault(l => l.Text.Contains(holding, StringComparison.Ordinal))
            ?? throw new PlaythroughFailure($"no text holding \"{holding}\" under {owner.Name}");
        var rect = RectTransform.Of(label.GameObject).WorldRect;
        var lines = label.Text.Count(c => c == '\n') + 1;
        var height = MathF.Min(rect.Size.Y, lines * label.FontSize * 1.25f);
        return new UiRect(rect.Min.X, rect.Max.Y - height, rect.Size.X, height);
    }
}
