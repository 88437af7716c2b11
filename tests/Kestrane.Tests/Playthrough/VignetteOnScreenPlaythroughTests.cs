/*
 * Resumes a chapter 1 save, lets the night begin to close the vignette, then renders one frame
 * into a headless backend and judges the screen by the order of its draw calls. A call later in
 * the list is painted over the earlier ones, so the test needs the map's last call before the
 * vignette and the Menu button's first call after it. It also requires the vignette to fall within
 * its own camera's pass and to fill the window. The two search helpers supply the indices and fail
 * the test when something was not drawn.
 */
using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.App;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Xunit.Abstractions;

namespace Kestrane.Tests.Playthrough;

/// <summary>Where the vignette reaches the screen in the shipped game: drawn by its own camera "[camera]" over the whole
/// window, above the chapter's map and below the interface, so the HUD stays clear of it as the night closes it in.</summary>
public sealed class VignetteOnScreenPlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void AsTheNightClosesInOnChapter1_TheVignetteIsDrawnByItsCamera_OverTheMap_AndUnderTheHud()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            game.SaveChapter1ThenQuit();
            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch1_the");
            var menu = GameView.Menu!;
            // The night comes: the vignette starts closing in, short of the swap.
            game.Light.Lux = Kestrane.Platform.Sensors.SimulatedLightSensor.NightLux;
            var vignetting = KstQueries.getVignettingController()!;
            // The wait ends as soon as the vignette has visibly started, because a completed swap
            // would replace the chapter 1 map the frame is checked against.
            game.PlayUntil(() => vignetting.progressVignetting > 0.1f, "the vignette closing in", 5f);

            // This backend is separate from the running game's and receives a single frame; the
            // interface renderer is attached before Render so that its calls land in the same
            // ordered list as the world's.
            var backend = new HeadlessRenderBackend();
            var world = new WorldRenderer(backend);
            new UiRenderer(backend).Attach(world);
            world.Render();
            var calls = backend.Calls;

            var vignetteCamera = GameObject.Find(VignettingCanvasController.CameraObjectName)?.GetComponent<Camera>();
            Assert.NotNull(vignetteCamera);
            var image = vignetting.vignettingImage!;
            // A null target means the pass draws to the window and not into a texture.
            var pass = IndexOf(calls, c => c.Kind == DrawCallKind.Camera && ReferenceEquals(c.Source, vignetteCamera) && c.Target is null, "the vignette camera's pass");
            var vignette = IndexOf(calls, c => ReferenceEquals(c.Source, image), "the vignette");
            // Select counts from 0 after the skip, so pass + 1 is added back: with the pass at 7
            // and the next camera at 12, i is 4 and becomes 12. When no camera follows, the
            // default tuple gives 0, which no real result can be since it is at least pass + 1.
            var nextPass = calls.Skip(pass + 1).Select((c, i) => (c, i: i + pass + 1)).FirstOrDefault(x => x.c.Kind == DrawCallKind.Camera).i;
            Assert.True(vignette > pass && (nextPass == 0 || vignette < nextPass), $"the vignette (call {vignette}) is not in its camera's pass (calls {pass} to {nextPass})");
            Assert.Equal(new RectangleF(0, 0, Screen.Width, Screen.Height), calls[vignette].ScreenBox);

            var map = ChapterController.currentChapter!.GameObject.Scene;
            // Camera calls are left out because a camera of the map's scene is the source of its
            // pass without painting anything itself.
            var lastMap = LastIndexOf(calls, c => c.Source is Component { GameObject: var go } && go.Scene == map && c.Kind != DrawCallKind.Camera, "the chapter's map");
            var hud = menu.MainUIPanel!.menuBtn!.GameObject;
            // Taking the first of the button's graphics covers the rest: if it comes after the
            // vignette, so do the others.
            var hudButton = IndexOf(calls, c => c.Source is Graphic g && g.GameObject.Transform.IsChildOf(hud.Transform), "the HUD's Menu button");
            output.WriteLine($"map up to call {lastMap}, vignette at {vignette} (coverage {vignetting.progressVignetting:0.00}), HUD's Menu button at {hudButton} of {calls.Count}");
            Assert.True(lastMap < vignette, $"the chapter's map is drawn at call {lastMap}, over the vignette at {vignette}");
            Assert.True(hudButton > vignette, $"the HUD's Menu button is drawn at call {hudButton}, under the vignette at {vignette}");
            game.Light.Lux = Kestrane.Platform.Sensors.SimulatedLightSensor.DayLux;
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
        }
    }

    /// <summary>
    /// Throws where a search would usually return -1, since a map that was never drawn would
    /// otherwise pass the lastMap &lt; vignette check.
    /// </summary>
    private static int IndexOf(IReadOnlyList<DrawCall> calls, Func<DrawCall, bool> match, string what)
    {
        for (var i = 0; i < calls.Count; i++) if (match(calls[i])) return i;
        throw new PlaythroughFailure($"{what} was not drawn in the frame ({calls.Count} calls)");
    }

    /// <summary>
    /// Searches from the end, so the index returned has no later match.
    /// </summary>
    private static int LastIndexOf(IReadOnlyList<DrawCall> calls, Func<DrawCall, bool> match, string what)
    {
        for (var i = calls.Count - 1; i >= 0; i--) if (match(calls[i])) return i;
        throw new PlaythroughFailure($"{what} was not drawn in the frame ({calls.Count} calls)");
    }
}
