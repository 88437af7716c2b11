/*
 * Checks two small start-up components by adding them to a running scene and stepping frames: one
 * starts the home music once its references are loaded, the other adds the preload scene when none
 * is there.
 */
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class StartupHelpersTests
{
    private sealed class RecordingMusic : SndMusic
    {
        public readonly List<float> HomeLoops = [];

        /// <summary>
        /// Notes the fade instead of playing, so the list shows both how often the loop was asked
        /// for and with what fade.
        /// </summary>
        public override void playCh0HomeLoop(float fadeDuration) => HomeLoops.Add(fadeDuration);
    }

    [Fact]
    public void PreloadPlayHomeTrack_WaitsForTheChapterZeroMusic_ThenPlaysTheHomeLoopWithoutFade()
    {
        using var game = new GameHarness();
        var hub = new GameObject("[sounds]");
        var music = hub.AddComponent<RecordingMusic>();
        hub.AddComponent<SndController>().sndMusic = music;
        game.Step();
        new GameObject("[home]").AddComponent<PreloadPlayHomeTrack>();
        game.Step(10);
        // Ten frames with the flag down and no call prove the wait; the single 0 below proves that
        // it then plays once.
        Assert.Empty(music.HomeLoops);

        music.isCh0RefsLoaded = true;
        game.Step(2);

        Assert.Equal([0f], music.HomeLoops);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void PreloadSceneLoader_AddsThePreloadSceneUnlessOneIsThere(bool alreadyLoaded, int loads)
    {
        using var game = new GameScenes("main", GameScenes.Empty("main"), GameScenes.Empty("preload"), GameScenes.Empty("preload-extra"));
        // The scene already there is called "preload-extra", so the loader must hold back for a
        // name that merely resembles "preload".
        if (alreadyLoaded) SceneManager.LoadSceneAsync("preload-extra", LoadSceneMode.Additive);
        game.Step(2);
        var count = 0;
        // Subscribed after the first scenes have settled, so what is counted comes from the
        // loader.
        SceneManager.SceneLoaded += (scene, _) => { if (scene.Name == "preload") count++; };

        new GameObject("[preload]").AddComponent<PreloadSceneLoader>();
        game.Step(5);

        Assert.Equal(loads, count);
    }
}
