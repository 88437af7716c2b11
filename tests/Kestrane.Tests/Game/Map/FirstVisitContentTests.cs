/*
 * Follows the avatar into an unexplored ppf and checks what happens between entry and dialog: the
 * map zoom, the loading of media and the volatile mark on the save. The constructor boots and
 * resumes the game, and WalkIntoPpf1 brings each test to the moment when a dialog is announced but
 * not yet open. From there the tests either let it proceed or disturb it, with media that cannot
 * load or a light swap.
 */
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

// A first visit of a passage point in the shipped game: the saved chapter 1 of Thesee, resumed from the title.
public sealed class FirstVisitContentTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();
    private readonly Runtime _rt;

    /// <summary>
    /// Assets have to be set before the boot, which loads from them; the chapter is then resumed
    /// past its opening, so the map is free for a walk.
    /// </summary>
    public FirstVisitContentTests()
    {
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        _rt = ContentGame.Boot(_data.Path);
        ContentGame.ResumeChapter1AfterItsOpening(_rt);
    }

    private static ChapterController? Chapter => ChapterController.currentChapter;

    private static DialogController Dialog => KstQueries.getDialogController()!;

    /// <summary>
    /// Stops the game before taking away the assets, log and folder it uses, and clears the global
    /// assets for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        _rt.Dispose();
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    private static MapPassagePoint Ppf1 => Chapter!.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 1)!;

    /// <summary>
    /// Steps until the condition holds or the time is used up, and returns the frames spent. A
    /// timeout is not reported, so each caller asserts its condition again afterwards. A condition
    /// that already holds costs no frame and gives 0.
    /// </summary>
    private int FramesUntil(Func<bool> condition, float seconds)
    {
        var frames = 0;
        var limit = (int)(seconds / TestRuntime.Frame);
        while (!condition() && frames < limit)
        {
            _rt.StepFrames(1, TestRuntime.Frame);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Returns as soon as the dialog is announced, which leaves the caller the time before it
    /// opens. Anything that should affect the entry, such as mediaRefs or setVolatileSaveDuringPp,
    /// must be set before this call.
    /// </summary>
    private void WalkIntoPpf1()
    {
        var avatar = KstQueries.getAvatarController()!;
        Assert.Equal(MapPassagePoint.ePassagePointStatus.Unexplored, Ppf1.Status);
        avatar.DialogLocker = AvatarController.eDialogLocker.dialog;
        avatar.moveAvatar(Ppf1.Transform.Position, false, false, null);
        FramesUntil(() => Chapter!.IsDialogIncoming, 20f);
        Assert.True(Chapter!.IsDialogIncoming);
    }

    [Fact]
    public void AFirstVisit_ZoomsTheMapIn_AndTheCameraBlendEnds_ThenTheDialogStarts()
    {
        var chapter = Chapter!;
        var settings = chapter.settings!;
        var brain = MapCameras.getMainCamera()!.GetComponent<CameraBrain>()!;
        // Taken before the walk, as the size at rest to which the zoomed lens is compared.
        var rest = chapter.camSize;
        // Left at 0, the zoom never ends and the map freezes at this entry.
        Assert.True(settings.mapZoomFactor > 0f && settings.mapZoomAnimSpeed > 0f && settings.mapDezoomAnimSpeed > 0f);

        WalkIntoPpf1();

        // The speed is a rate per second, so its inverse is the length of the zoom: a speed of 2
        // gives 0.5 s. One more second is allowed for the camera blend.
        var zoomTime = 1f / settings.mapZoomAnimSpeed;
        FramesUntil(() => chapter.isMapZoomed && !brain.IsBlending, zoomTime + 1f);
        Assert.True(chapter.isMapZoomed);
        Assert.False(brain.IsBlending);
        // The zoom divides the size: a size of 6 at rest with a factor of 1.5 would end at 4.
        Assert.Equal(rest / settings.mapZoomFactor, chapter.vCam!.Lens.OrthographicSize, 3);

        FramesUntil(() => Dialog.ActiveDialog, 10f);
        Assert.True(Dialog.ActiveDialog);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void APointWhoseMediaFailToLoad_StillStartsItsDialog_WithoutMedia_AndAnError()
    {
        // Replaced before the walk, because the entry is what starts the loading.
        Ppf1.mediaRefs = [new AssetReference("media/not_in_the_catalogue")];
        WalkIntoPpf1();

        FramesUntil(() => Dialog.ActiveDialog, 10f);
        Assert.True(Dialog.ActiveDialog);
        Assert.Contains(_log.Errors, e => e.Message.Contains("ppf1 media") && e.Message.Contains("without"));
        // Only the failed address and the point's own report may appear; any other error would
        // mean that the failure had spread.
        Assert.All(_log.Errors, e => Assert.True(e.Message.Contains("not_in_the_catalogue") || e.Message.Contains("ppf1 media"), e.Message));
    }

    [Fact]
    public void AFlaggedPointWhoseDialogASwapDrops_ClearsTheVolatileMarkItsEntrySet()
    {
        Ppf1.setVolatileSaveDuringPp = true;
        WalkIntoPpf1();
        Assert.True(KstSaveManager.manager.IsStateVolatile);

        // A light swap begins before the point's media are in: the dialog request is dropped.
        var swap = KstQueries.getLightSwapController()!;
        // Set by hand to imitate a running swap, and cleared again before the assertions so that
        // they see the state after it.
        swap.isProcessingSwap = true;
        FramesUntil(() => !KstSaveManager.manager.IsStateVolatile, 5f);
        swap.isProcessingSwap = false;

        Assert.False(KstSaveManager.manager.IsStateVolatile);
        // The mark is kept in two places, the manager and the save state, and both must be
        // cleared.
        Assert.False(KstSaveManager.getSaveState()!.isVolatile);
        Assert.False(Dialog.ActiveDialog);
    }
}
