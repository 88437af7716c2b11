using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light.Crystal;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Media;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Light;

/// <summary>
/// Waits for the crystal mini-game: loads the crystal scene over the dialog, gives the crystal its texture and
/// calibration, waits until the game is over, records the result, lets the dialog go on and unloads the scene once the
/// media behind the dialog has faded back.
/// </summary>
public class DialogCristalInputWaiter : DialogInputWaiter
{
    public const string CristalScene = "module-cristal";
    private const float ForgetMediaDelay = 1f;
    private const int CanvasDistanceAfterGame = 55;

    public KstCristal? cristal;
    public string asset = "";
    public string calibrationSettings = "";

    public void setAsset(string assetName) => asset = assetName;

    public void setCalibrationSettings(string settings) => calibrationSettings = settings;

    public override void startCheckForInput()
    {
        ScenesLoader.queryScene(CristalScene, onSceneLoaded);
        base.startCheckForInput();
    }

    public override bool solveInput() => cristal is { IsCristalGameOver: true };

    private void onSceneLoaded(Scene scene)
    {
        if (ChapterController.currentChapter is { } chapter) WebcamBridge.removeLocker(chapter);
        waitXSecondsThenDoAction(ForgetMediaDelay, () =>
        {
            if (dialogView is not null) dialogView.LastAsset = null;
            dialogView?.DialogMediaContainer?.clearMedia();
        });
        waitOneFrameThenDoAction(hideMediaAndVignette);
        if (findCristal(scene) is not { } found)
        {
            Debug.LogError(getStamp() + " the scene " + CristalScene + " holds no crystal; the crystal game cannot be played", this);
            return;
        }
        prepareCristal(found);
    }

    /// <summary>Gives the crystal the line's calibration and picture, then starts its game.</summary>
    public void prepareCristal(KstCristal found)
    {
        cristal = found;
        if (!string.IsNullOrWhiteSpace(calibrationSettings)) found.setCurrentCalibration(calibrationSettings);
        if (!string.IsNullOrWhiteSpace(asset)) found.setCristalMainTex(findTexture(asset));
        found.init();
    }

    private void hideMediaAndVignette()
    {
        if (dialogView?.DialogMediaContainer is { } media)
        {
            media.instantOut = true;
            media.startFadeOut(false);
        }
        KstQueries.getVignettingController()?.stopVignetting(true);
    }

    private static KstCristal? findCristal(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
            if (root.GetComponentInChildren<KstCristal>(true) is { } found) return found;
        return null;
    }

    // The catalogue holds the crystal as a sprite: its texture is the crystal's. A missing asset or one of another kind is
    // logged and the crystal is played with its texture cleared.
    private Texture2D? findTexture(string assetName)
    {
        var found = ChapterController.currentChapter?.dialogMediaChapterAtlas?.findAsset(assetName, out _);
        switch (found)
        {
            case Sprite sprite:
                return sprite.Texture;
            case Texture2D texture:
                return texture;
            case null:
                Debug.LogError("Cristal asset not found (" + assetName + ")", this);
                return null;
            default:
                Debug.LogError("Cristal asset " + assetName + " is a " + found.GetType().Name + ", not a picture; the crystal is shown without it", this);
                return null;
        }
    }

    public override void exitCheckForInput()
    {
        DialogController.IsPpoCristalDone = true;
        var chapter = ChapterController.currentChapter;
        if (chapter is not null && !WebcamBridge.isLocker(chapter)) WebcamBridge.addLocker(chapter);
        var point = chapter?.currentMapPassagePoint;
        if (point is not null && point.ppType != KstPassagePoint.ePassagePointType.ppo)
            Debug.LogWarning("Current pp isn't ppo (after cristal mini game)?", this);
        var state = KstSaveManager.getSaveState();
        state?.clearLastDialogLines();
        var success = cristal is not null && cristal.isSuccessful();
        if (success) recordSuccess(point, state);
        if (state is not null && chapter is not null && point is not null)
            state.addCristalEvent(new KstPassagePoint(chapter.thisChapter, chapter.thisPerso, point.ppType, point.ppIndex), success);
        var canvas = cristal?.CristalCanvasController;
        var media = dialogView?.DialogMediaContainer;
        KstCristal.fadeOut(() =>
        {
            canvas?.setDistanceToCamera(CanvasDistanceAfterGame);
            base.exitCheckForInput();
            afterGame(media).Forget();
        });
    }

    private static void recordSuccess(MapPassagePoint? point, KstSaveState? state)
    {
        if (point is not null) KstAchievements.recordCrystalCollected(point.getUid());
        if (state is not null) state.saveData.isTutoCristalOk = true;
        if (KstQueries.getMenuController() is not { } menu)
        {
            Debug.LogWarning("No menu controller after a won crystal game: its charge is not given", null);
            return;
        }
        if (KstQueries.getDialogController()?.DialView is { } view) view.isCristalNotifPending = true;
        menu.CristalChargesCount++;
        menu.mainUIPanel?.hideCristalBtnNumber();
        if (state is not null) state.saveData.achievementCrystals++;
    }

    private static bool isDialogActive() => KstQueries.getDialogController() is { ActiveDialog: true };

    // Outlives the waiter: the vignette, the sounds and the scene wait for the media behind the dialog to fade back.
    private static async Task afterGame(DialogMediaContainer? media)
    {
        if (media is not null)
        {
            // A dialog that ends without showing a medium again never fades one in: its end counts as the fade's.
            await FrameTasks.WaitUntil(() => media.isFadeShaderEnabled() || !isDialogActive());
            await FrameTasks.WaitWhile(media.isFadeShaderEnabled);
        }
        KstQueries.getVignettingController()?.startVignetting();
        if (KstQueries.getSndController()?.sndCrystal is { } sound) sound.fadeOutAllLoops(sound.unloadCrystalSfxAssets);
        ScenesLoader.removeScene(CristalScene, null, false);
    }
}
