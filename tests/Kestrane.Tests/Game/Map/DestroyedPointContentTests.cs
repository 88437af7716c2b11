/*
 * Plays the visit to a ppf that the save marks as destroyed, from the walk onto it to the end of
 * its dialog, and checks picture, sounds and mixer level on the way. The constructor prepares the
 * save and resumes the chapter; the test then drives the avatar and advances time through PlayFor.
 * The steps share one running game, so their order matters: the sound set exists only while the
 * dialog runs and during its fade-out.
 */
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.Assets;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

// A ppf that a consequence destroyed, in the shipped chapter 1 of Thesee resumed from the title.
public sealed class DestroyedPointContentTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();
    private readonly Runtime _rt;

    /// <summary>
    /// The order is fixed: the assets must be in place before the game boots, and the destroyed
    /// status must be in the save before the chapter is resumed, since the point takes its state
    /// from there.
    /// </summary>
    public DestroyedPointContentTests()
    {
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        _rt = ContentGame.Boot(_data.Path);
        KstSaveManager.getSaveState()!.addPassagePoint(eMainPerso.thesee,
            new KstPassagePoint(eChapter.un, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppf, 1), KstSaveState.ePassagePointStatus.conseq);
        ContentGame.ResumeChapter1AfterItsOpening(_rt);
    }

    /// <summary>
    /// The runtime goes first, while its assets, log and data folder still exist. The assets are
    /// global and are reset so that no later test inherits them.
    /// </summary>
    public void Dispose()
    {
        _rt.Dispose();
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    private static MapPassagePoint Ppf1 => ChapterController.currentChapter!.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 1)!;

    private static DialogController Dialog => KstQueries.getDialogController()!;

    /// <summary>
    /// Looks at the condition before each frame and stops as soon as it holds. Running out of time
    /// is no failure here, so callers assert the outcome themselves.
    /// </summary>
    private void PlayFor(float seconds, Func<bool>? until = null)
    {
        for (var t = 0f; t < seconds && until?.Invoke() != true; t += TestRuntime.Frame) _rt.StepFrames(1, TestRuntime.Frame);
    }

    /// <summary>
    /// NaN stands for a parameter the mixer lacks; it fails both the "above" and the "below"
    /// comparison, so neither can pass by accident.
    /// </summary>
    private static float MainLevel() => KstQueries.getSndController()!.GlobalMixer!.GetFloat(SndPp.mainAmbVolParam, out var db) ? db : float.NaN;

    [Fact]
    public void ItsDestroyedDialog_WaitsForTheMediaItsEntryLoads_ShowsItsPicture_AndPlaysItsDestroyedSoundSet()
    {
        var hub = KstQueries.getSndController()!;
        Assert.True(Ppf1.IsDestroyed);
        var avatar = KstQueries.getAvatarController()!;
        avatar.DialogLocker = AvatarController.eDialogLocker.dialog;
        avatar.moveAvatar(Ppf1.Transform.Position, false, false, null);
        PlayFor(20f, () => Dialog is { ActiveDialog: true, lineHead.dialogType: eDialogType.destr });
        Assert.Equal(eDialogType.destr, Dialog.lineHead?.dialogType);
        Assert.True(Ppf1.IsMediaRefsLoaded);

        // The set's opening starts what is left of the place; the ruin's air rises on the main channel.
        PlayFor(4f);
        var set = hub.PpSoundSet;
        Assert.Equal("ch1_the_ppf1" + SndController.DestroyedPpSoundSetSuffix + "(Clone)", set?.Name);
        Assert.All(set!.GetComponent<SndPpDestroyed>()!.destroyedSources, s => Assert.True(s is { IsPlaying: true, Clip.Name: "amb_destroyed_the" }));
        Assert.Equal("amb_ruin_the", hub.mainAmbPpSource?.Clip?.Name);
        Assert.True(MainLevel() > -12f, $"main ambience at {MainLevel()} dB");
        var media = Dialog.dialView!.DialogMediaContainer!;
        Assert.Equal("ch1_the_ill_ashes", media.CurrentAssetName);
        Assert.Contains("ch1_the_ill_ashes", (media.illusImage?.Sprite as Kestrane.Platform.Rendering.Sprite)?.Name ?? "");

        // At the dialog's end the ruin fades out, and the set goes once it is silent.
        Dialog.handleEndDialog();
        // The hub lets go of the set at once, while the object itself lives on until the fade is
        // over. That is why the test keeps its own reference in set.
        Assert.Null(hub.PpSoundSet);
        // Half a second beyond the configured fade leaves time for the set to be destroyed after
        // it falls silent.
        PlayFor(hub.Settings.ppAmbDefaultFadeOutDuration + 0.5f);
        Assert.True(set.IsDestroyed);
        Assert.True(MainLevel() < -40f, $"main ambience still at {MainLevel()} dB");
        Assert.DoesNotContain(_log.Warnings, w => w.Message.Contains("Media not found", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }
}
