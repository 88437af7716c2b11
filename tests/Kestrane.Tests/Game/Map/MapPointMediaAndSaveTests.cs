/*
 * Drives the points of a test map by hand to check two things that outlast an entry: the media a
 * point preloads, and the volatile mark on the saved game. The media tests give a point one asset
 * reference, start the load and step the world while the load fails, drags on or succeeds. The
 * save tests flag points to set the mark and call onEnterProximity directly, with and without
 * something that keeps the dialog from starting.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

// A point's media preload when the load fails, hangs or is released; and the volatile mark of the saved game around
// entries that start no dialog of the point.
public sealed class MapPointMediaAndSaveTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly MapWorld _map = new();

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    private MapPassagePoint Ppf1 => _map.Point(KstPassagePoint.ePassagePointType.ppf, 1);

    private MapReactionPoint Pr3 => _map.Chapter.getReactionPoint(3)!;

    private static KstSaveManager Saves => KstSaveManager.manager;

    /// <summary>
    /// The chapter needs an atlas before the load ends, since loaded pictures are filed there; call
    /// this before loadAsyncMediaRefs.
    /// </summary>
    private void GiveMedia(MapProximityObject point, string address)
    {
        _map.Chapter.dialogMediaChapterAtlas = new DialogMediaChapterAtlas();
        point.mediaRefs = [new AssetReference(address)];
    }

    private static Sprite Picture() => new("picture", new Texture2D("picture", 2, 2, new byte[16]), new RectangleF(0, 0, 2, 2), new Vector2(0.5f), 100f);

    [Fact]
    public void MediaThatFailToLoad_AreLoggedAsAnError_AndThePointGoesOnWithoutThem()
    {
        GiveMedia(Ppf1, "media/not_in_the_catalogue");
        Ppf1.loadAsyncMediaRefs();
        _map.StepUntil(() => !Ppf1.loadingRef.Value, 40);
        _map.Step(2);

        Assert.False(Ppf1.IsMediaRefsLoaded);
        // Ready and loaded are separate flags: a failed load leaves loaded false but must still
        // set ready, or the point would wait for media that never come.
        Assert.True(Ppf1.IsMediaReady);
        Assert.Contains(_log.Errors, e => e.Message.Contains("ppf1 media") && e.Message.Contains("without"));
    }

    [Fact]
    public void MediaStillLoadingAfterTheTimeout_AreGivenUp_WithAnError()
    {
        using var scripted = new ScriptedAssets();
        GiveMedia(Ppf1, "media/slow");
        Ppf1.loadAsyncMediaRefs();
        var request = scripted.Requests.Single(r => r.Keys.Contains("media/slow"));
        // The timeout counted in steps, rounded down. The loop below stops two steps short of it,
        // and the four steps after that carry the load past it.
        var frames = (int)(MapProximityObject.MediaLoadTimeout / MapWorld.Dt);
        // The load keeps moving, so the asset layer never abandons it as stalled.
        for (var i = 0; i < frames - 2; i++)
        {
            request.Progress(i / (float)frames);
            _map.Step();
        }
        Assert.False(Ppf1.IsMediaReady);
        for (var i = 0; i < 4; i++)
        {
            // The values 0.99, 0.989, 0.988 and 0.987 differ from step to step, so the load still
            // counts as moving while the timeout passes.
            request.Progress(0.99f - i * 0.001f);
            _map.Step();
        }
        Assert.True(Ppf1.IsMediaReady);
        Assert.Contains(_log.Errors, e => e.Message.Contains("ppf1 media") && e.Message.Contains("without"));

        // The late end still files the media.
        request.Succeed(new List<object> { Picture() });
        _map.Step(2);
        Assert.True(Ppf1.IsMediaRefsLoaded);
        Assert.Single(_map.Chapter.dialogMediaChapterAtlas!.Illustrations);
    }

    [Fact]
    public void ReleasedMedia_ClearTheLoadedFlag_SoTheNextEntryLoadsThemAgainWithAHandle()
    {
        using var scripted = new ScriptedAssets();
        GiveMedia(Ppf1, "media/picture");
        for (var visit = 1; visit <= 2; visit++)
        {
            Ppf1.loadAsyncMediaRefs();
            // Requests add up over the visits, so the second visit must have made a new one; Last
            // then picks the newest to complete.
            Assert.Equal(visit, scripted.Requests.Count(r => r.Keys.Contains("media/picture")));
            scripted.Requests.Last(r => r.Keys.Contains("media/picture")).Succeed(new List<object> { Picture() });
            _map.Step(2);
            Assert.True(Ppf1.IsMediaRefsLoaded);
            Assert.True(Ppf1.mediaRefsHandle.IsValid);

            Ppf1.onDialogEnded(null);
            // The release does not have to happen inside onDialogEnded, so the world is stepped
            // before the flags are read.
            _map.Step(16);
            Assert.False(Ppf1.IsMediaRefsLoaded);
            Assert.False(Ppf1.loadedRef.Value);
        }
        Assert.Equal(2, scripted.Releases);
    }

    /// <summary>
    /// The test reads these strings: the first word picks the obstacle and "passage" picks the
    /// point, so a new row must keep to that wording.
    /// </summary>
    public static TheoryData<string> EntriesWithoutTheirDialog => new()
    {
        "disarmed passage point",
        "locked passage point",
        "disarmed reaction point",
        "locked reaction point",
        "visited reaction point",
    };

    [Theory]
    [MemberData(nameof(EntriesWithoutTheirDialog))]
    public void AFlaggedPointEntered_WithoutItsDialogComing_LeavesTheSavedGameUnmarked(string entry)
    {
        Ppf1.setVolatileSaveDuringPp = true;
        Pr3.setVolatileSaveDuringPr = true;
        // One section with one line gives the reaction point a dialog it could start, so only the
        // row's obstacle holds it back.
        Pr3.dbDialogReactionPoint = new DbDialogReactionPoint { uid = "ch1_the_pr3", prIndex = 3, sections = [new DbDialogSection { lines = [new DbDialogLine()] }] };
        _map.PutAvatar(new Vector3(20, 0, 10));
        MapProximityObject point = entry.Contains("passage") ? Ppf1 : Pr3;
        if (entry.StartsWith("disarmed")) point.isReadyForEvts = false;
        if (entry.StartsWith("locked")) _map.Avatar.DialogLocker = AvatarController.eDialogLocker.noDialog;
        if (entry.StartsWith("visited")) Pr3.IsVisited = true;

        point.onEnterProximity();

        Assert.False(Saves.IsStateVolatile);
        Assert.False(KstSaveManager.getSaveState()!.isVolatile);
    }

    [Fact]
    public void AFlaggedPointEntered_ForItsDialog_MarksTheSavedGameVolatile_UntilTheDialogEnds()
    {
        Ppf1.setVolatileSaveDuringPp = true;
        _map.PutAvatar(new Vector3(20, 0, 10));
        Ppf1.onEnterProximity();
        Assert.Equal("ch1_the_ppf1", Assert.Single(_map.Chapter.Entries).DialogId);
        Assert.True(Saves.IsStateVolatile);

        // No dialog is played here; calling its end by hand must be enough to clear the mark.
        Ppf1.onDialogEnded(null);
        Assert.False(Saves.IsStateVolatile);
    }
}
