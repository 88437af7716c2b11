using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Light.Crystal;
using Kestrane.Game.State;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Developer check of the crystal and moon visuals: opens chapter 1 of Thesee, loads the crystal scene with the town
/// crystal's picture and fills it with the contradicting light (slowly past its brim, so that a shot can show it
/// cracking), takes the light away so that it is won, then opens the moon screen over a balance of 6 to 4 points.
/// Logs "Crystal showcase: filling" and "Moon showcase: screen open" when each is on screen.
/// </summary>
internal sealed class CrystalMoonShowcase : Behaviour
{
    public string crystalPicture = "media/ch1_the_cristal";
    // Seconds the crystal is held past its brim, for a shot.
    public float holdSeconds = 3f;

    private bool _started;

    protected override void Update()
    {
        if (_started || !EngineManager.isLive() || KstQueries.getSceneController() is not { } scenes) return;
        _started = true;
        scenes.swapToChapter(eChapter.un, eMainPerso.thesee, opened =>
        {
            ScreenLoading.hideLoadingScreen();
            if (!opened) Log.Error("Crystal showcase: the chapter could not be opened.", this);
            else ScenesLoader.queryScene(DialogCristalInputWaiter.CristalScene, scene => play(scene).Forget(this));
        }, true);
    }

    private async Task play(Scene scene)
    {
        var token = DestroyCancellationToken;
        var cristal = scene.GetRootGameObjects().Select(r => r.GetComponentInChildren<KstCristal>(true)).FirstOrDefault(c => c is not null);
        if (cristal?.cristalController is not { } controller || KstQueries.getVignettingController() is not { } vignetting)
        {
            Log.Error("Crystal showcase: no crystal with its controller, or no vignetting gauge to give it light.", this);
            return;
        }
        // The gauge's developer slider: it holds the light value and keeps the sensor's from it.
        void light(float value) => vignetting.onSliderValueChange(value);
        var picture = Assets.LoadAssetAsync<Sprite>(crystalPicture);
        await FrameTasks.WaitUntil(() => picture.IsDone, token);
        cristal.setCristalMainTex(picture.Result?.Texture);
        cristal.setCurrentCalibration("NORMAL");
        cristal.init();
        // Slow past the brim: the cracks and the shake grow for several seconds before it would break.
        cristal.onSliderOverflowSpeedValueChanged(0.05f);
        controller.isReadyToListenToLight = true;
        await FrameTasks.WaitUntil(() =>
        {
            light(1f);
            return cristal.FillValue >= 1.05f;
        }, token);
        Log.Info($"Crystal showcase: filling at {cristal.FillValue:0.00}", this);
        var until = FrameTime.Time + holdSeconds;
        await FrameTasks.WaitUntil(() =>
        {
            light(1f);
            return FrameTime.Time >= until;
        }, token);
        light(0f);
        await FrameTasks.WaitUntil(() => cristal.IsCristalGameOver, token);
        Log.Info($"Crystal showcase: {(cristal.isSuccessful() ? "won" : "lost")}", this);
        ScenesLoader.removeScene(DialogCristalInputWaiter.CristalScene, null, false);
        await showMoon(token);
    }

    private async Task showMoon(CancellationToken token)
    {
        if (KstQueries.getClepsydreController() is not { } moon || KstSaveManager.getSaveState() is not { } state)
        {
            Log.Error("Crystal showcase: no moon gauge or no saved game.", this);
            return;
        }
        state.saveData.isMiniMoonBtnUnlocked = true;
        moon.updateMinoLevels(false, false, [6, 4]);
        moon.showMiniMoon();
        moon.onMiniMoonBtnTouched();
        await FrameTasks.WaitUntil(() => moon.IsDisplayScreenVisible && moon.displayScreenBackBtn is { Enabled: true }, token);
        Log.Info("Moon showcase: screen open", this);
    }
}
