/*
 * Exercises the points of a test map together with the avatar that walks into them. Some tests tap
 * a target and step the world until the avatar stops, so the proximity checks fire by themselves;
 * others call onEnterProximity or a teleport directly to isolate one rule. Entries reach the
 * chapter, whose list shows which point fired, with which dialog and under which lock. The later
 * tests cover the choice of dialog, the ids, the nearest destination and the rescue of an avatar
 * that is off the navigation mesh.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class MapPointsTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly MapWorld _map = new();

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    private MapPassagePoint Ppf1 => _map.Point(KstPassagePoint.ePassagePointType.ppf, 1);

    /// <summary>
    /// Taps the target as a player would and steps until the avatar stops. The two extra steps let
    /// the points react to the final position before the caller asserts.
    /// </summary>
    private void WalkTo(Vector3 target)
    {
        _map.Tap(target);
        _map.StepUntil(() => !_map.Avatar.isAvatarMoving());
        _map.Step(2);
    }

    /// <summary>
    /// Replaces the whole record with one that matches the point's current type and index, so a
    /// timeline must be set after this call.
    /// </summary>
    private static void GiveRecord(MapPassagePoint pp, string uid) => pp.dbDialogPassagePoint = new DbDialogPassagePoint { uid = uid, ppType = pp.ppType, ppIndex = pp.ppIndex };

    [Fact]
    public void WalkingIntoAPoint_HandsOneEntryToTheChapter_WithTheFirstVisitDialog_UntilTheAvatarLeavesTheExitRadius()
    {
        // The record comes from the sample dialog database.
        Assert.Equal("ch1_the_ppf1", Ppf1.dbDialogPassagePoint!.uid);
        _map.PutAvatar(new Vector3(8, 0, 10));

        WalkTo(MapWorld.Ppf1);
        var entry = Assert.Single(_map.Chapter.Entries);
        Assert.Same(Ppf1, entry.Point);
        Assert.Equal(AvatarController.eDialogLocker.dialog, entry.Locker);
        Assert.Equal("ch1_the_ppf1", entry.DialogId);
        // Firing disarms the point, which keeps it from firing on each step while the avatar
        // stands there.
        Assert.False(Ppf1.isReadyForEvts);

        // Still inside the exit radius: leaving and re-entering the enter radius fires nothing.
        WalkTo(MapWorld.Ppf1 + new Vector3(1.8f, 0, 0));
        // The avatar stopped 1.8 away, beyond the 1.2 enter radius but short of the exit radius.
        // Walking back crosses the enter radius again, and the disarmed point must stay quiet.
        WalkTo(MapWorld.Ppf1);
        Assert.Single(_map.Chapter.Entries);

        // Out of the exit radius and back in: the point fires again.
        WalkTo(MapWorld.Ppf1 + new Vector3(0, 0, -4f));
        // Leaving the exit radius is what re-arms the point; this is checked before the avatar
        // walks back.
        Assert.True(Ppf1.isReadyForEvts);
        WalkTo(MapWorld.Ppf1);
        Assert.Equal(2, _map.Chapter.Entries.Count);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void EnteringPpo0_StartsNothing()
    {
        _map.PutAvatar(new Vector3(4, 0, 8));
        WalkTo(MapWorld.Ppo0);
        Assert.Empty(_map.Chapter.Entries);
    }

    [Fact]
    public void AnEntryWhileLocked_IsLogged_ReachesTheChapter_RunsNoMapEvent_AndDisarms()
    {
        var shown = new GameObject("decoration");
        // The object starts hidden and the toggle would show it, so ActiveSelf tells whether the
        // map event ran.
        shown.SetActive(false);
        var toggle = Ppf1.GameObject.AddComponent<MapSpriteToggleEvent>();
        toggle.spriteHolder = shown;
        toggle.enable = true;
        Ppf1.mapEvents = [toggle];
        _map.PutAvatar(new Vector3(8, 0, 10));
        _map.Avatar.DialogLocker = AvatarController.eDialogLocker.noDialog;
        Ppf1.onEnterProximity();

        Assert.Contains(_log.Warnings, w => w.Message.EndsWith(" Avatar is <b>LOCKING dialog</b> on trigger"));
        // The lock does not swallow the entry: the chapter still receives it, carrying the locker
        // so that it can tell the two cases apart.
        Assert.Equal(AvatarController.eDialogLocker.noDialog, Assert.Single(_map.Chapter.Entries).Locker);
        Assert.False(shown.ActiveSelf);
        Assert.False(Ppf1.isReadyForEvts);

        // The locked entry used up the point and the avatar has not left, so it is re-armed by
        // hand. With the lock lifted, the same event now runs.
        Ppf1.forceIsReadyForEvents();
        _map.Avatar.DialogLocker = AvatarController.eDialogLocker.dialog;
        Ppf1.onEnterProximity();
        Assert.True(shown.ActiveSelf);
        Assert.True(Ppf1.MapEventsHandled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASpriteUpdaterAtEntry_ShowsItsNewSprite_OrWithoutOne_LogsAndKeepsTheOld(bool withSprite)
    {
        var old = Kestrane.Tests.Game.Media.MediaRig.NewSprite("arch");
        var lit = Kestrane.Tests.Game.Media.MediaRig.NewSprite("arch_lit");
        var renderer = new GameObject("arch").AddComponent<Kestrane.Platform.Rendering.SpriteRenderer>();
        renderer.Sprite = old;
        var update = Ppf1.GameObject.AddComponent<MapSpriteUpdaterEvent>();
        update.spriteRenderer = renderer;
        update.newSprite = withSprite ? lit : null;
        Ppf1.mapEvents = [update];
        _map.PutAvatar(new Vector3(8, 0, 10));

        Ppf1.onEnterProximity();

        // Without a new sprite the event logs one error and leaves the renderer alone, so the
        // picture does not vanish.
        Assert.Same(withSprite ? lit : old, renderer.Sprite);
        Assert.Equal(withSprite ? 0 : 1, _log.Errors.Count(e => e.Message == "No new sprite provided!"));
        Assert.True(update.mustInitOnLoad());
    }

    [Fact]
    public void TeleportToPp_WithoutDisablingDialogs_TriggersThePointAtOnce_WithDisabling_LocksThem()
    {
        _map.Avatar.teleportToPp(Ppf1, true);
        Assert.Equal(AvatarController.eDialogLocker.noDialog, _map.Avatar.DialogLocker);
        // Entries may still arrive after a locked teleport, but none may carry the dialog locker.
        Assert.DoesNotContain(_map.Chapter.Entries, e => e.Locker == AvatarController.eDialogLocker.dialog);
        // Moves the avatar off and lets the world settle before the second teleport; the point is
        // then re-armed whatever the first one did to it.
        _map.PutAvatar(new Vector3(8, 0, 4));
        _map.Step(12);
        Ppf1.forceIsReadyForEvents();
        // The teleport target is 1.6 south of the point, outside its 1.2 enter radius; standing on the point itself triggers.
        Ppf1.teleportTarget = null;
        _map.Avatar.teleportToPp(Ppf1, false);
        // Earlier steps may have added entries, so only the newest one is checked.
        Assert.Equal(AvatarController.eDialogLocker.dialog, _map.Chapter.Entries[^1].Locker);
        Assert.Same(Ppf1, _map.Chapter.Entries[^1].Point);
    }

    [Fact]
    public void ReactionPoint_WithAFalseCondition_StaysArmed_AndFiresOnceItHolds()
    {
        var pr = _map.Chapter.getReactionPoint(3)!;
        pr.dbDialogReactionPoint = new DbDialogReactionPoint { uid = "ch1_the_pr3", prIndex = 3, sections = [new DbDialogSection { lines = [new DbDialogLine()] }] };
        pr.cond = "heard_of_corridor";
        _map.PutAvatar(new Vector3(20, 0, 4));
        WalkTo(MapWorld.Pr3);
        Assert.Empty(_map.Chapter.Entries);
        // A false condition does not use up the point, unlike an entry under a lock, which disarms
        // it.
        Assert.True(pr.isReadyForEvts);

        pr.cond = "";
        // The avatar already stands at the point, so it walks 4 units off and comes back to make a
        // fresh entry.
        WalkTo(MapWorld.Pr3 + new Vector3(-4, 0, 0));
        WalkTo(MapWorld.Pr3);
        Assert.Equal("ch1_the_pr3", Assert.Single(_map.Chapter.Entries).DialogId);

        pr.IsVisited = true;
        Assert.Equal("", pr.requestDialogId());
    }

    [Fact]
    public void VisitedPointWithATimeline_SkipsSectionsWhoseFirstLineFails_AndStoresTheNextIndex()
    {
        var state = KstSaveManager.getSaveState()!;
        // The visit is recorded twice, in the saved state here and on the point through IsVisited
        // below.
        state.addPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.un, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppf, 1), KstSaveState.ePassagePointStatus.visited);
        state.setVisitedTimelineIndex(eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppf, 1, 1);
        // Builds a section with a single line, whose condition therefore decides whether the
        // section can be chosen.
        DbDialogSection Section(string uid, string condition) => new() { uid = uid, lines = [new DbDialogLine { dialogCondition = condition }] };
        GiveRecord(Ppf1, "ch1_the_ppf1");
        Ppf1.dbDialogPassagePoint!.visitedTimeline = new DbDialogPassagePointTimeline { sections = [Section("t1", "never_1"), Section("t2", "never_2"), Section("t3", "")] };
        Ppf1.IsVisited = true;

        Assert.Equal("t3", Ppf1.getNextDialogId(out var handled, out var timeline));
        Assert.False(handled);
        Assert.True(timeline);
        // Sections count from 0. The search starts with a stored index of 1, passes over t2 and
        // picks t3 at index 2, so 3 is stored, one past the end.
        Assert.Equal(3, state.getVisitedTimelineIndex(eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppf, 1));

        // The stored 3 lies beyond the three sections, so no timeline section is left and the call
        // reports the request as handled instead.
        Assert.Equal("", Ppf1.getNextDialogId(out handled, out timeline));
        Assert.True(handled);
        Assert.False(timeline);
    }

    [Theory]
    [InlineData(KstPassagePoint.ePassagePointType.ppf, 3, "ch1_the_ppf3", "ppf3")]
    [InlineData(KstPassagePoint.ePassagePointType.ppo, 0, "ch1_the_ppo0", "ppo0")]
    public void Uid_NamesChapterCharacterTypeAndIndex(KstPassagePoint.ePassagePointType type, int index, string uid, string shortId)
    {
        var point = Ppf1;
        // Type and index are overwritten on a live point, so both ids have to follow the current
        // fields. The short id is the uid without its chapter and character parts.
        point.ppType = type;
        point.ppIndex = index;
        Assert.Equal(uid, point.getUid());
        Assert.Equal(shortId, point.getShortPpId());
    }

    [Fact]
    public void NearestDestination_IsChosenByPathLength_AndTheAvatarWalksThereAndTurns()
    {
        _map.Avatar.swapPersoSymbol(eMainPerso.thesee);
        // The symbol arrives through background loading, and lastDir is read from it below, so the
        // test waits for it first.
        _map.Runtime.StepUntilBackground(() => _map.Avatar.HasSymbol);
        _map.PutAvatar(new Vector3(8, 0, 18));
        Assert.Equal("dest_north", Ppf1.calcClosestDestPos()!.Name);
        Ppf1.moveAvatarToClosestDestinationPos(out var dest);
        Assert.Equal("dest_north", dest!.Name);
        _map.StepUntil(() => !_map.Avatar.isAvatarMoving());
        _map.Step(2);
        // A walk ends near its destination rather than exactly on it, hence the 0.2 tolerance; the
        // teleport tests below use 1e-3.
        Assert.True(Vector3.Distance(dest.Position, _map.Agent.Transform.Position) < 0.2f);
        Assert.Equal(new Vector3(-1, 0, -1), _map.Avatar.symbol!.lastDir);
        // On a tie the first index wins, so two equally long paths give a stable choice.
        Assert.Equal(0, MapProximityObject.minValueIndex([2f, 2f, 3f]));
    }

    [Fact]
    public void OffTheMeshForEightSeconds_TheAvatarIsRescuedOntoPpo0_WithDialogsLocked()
    {
        _map.Avatar.teleportAvatar(new Vector3(15, 0, 10));
        // With 64 steps to eight seconds, 62 stop just short of the rescue, and the four that
        // follow reach 66.
        _map.Step(8 * 8 - 2);
        Assert.False(_map.Agent.IsOnNavMesh);
        _map.Step(4);
        Assert.Contains(_log.Warnings, w => w.Message.EndsWith(" no map tp event? Fallback to dest"));
        var target = _map.Point(KstPassagePoint.ePassagePointType.ppo, 0).teleportTarget!.Position;
        Assert.True(Vector3.Distance(target, _map.Agent.Transform.Position) < 1e-3f);
        Assert.True(_map.Agent.IsOnNavMesh);
    }

    [Fact]
    public void OffMeshRescue_PrefersATeleportGateOfTheLastPpo()
    {
        var ppo0 = _map.Point(KstPassagePoint.ePassagePointType.ppo, 0);
        var gate = new GameObject("gate").AddComponent<MapTeleportGate>();
        gate.Transform.Position = new Vector3(20, 0, 16);
        var tp = ppo0.GameObject.AddComponent<MapTeleportEvent>();
        tp.destTeleportGate = gate;
        // No dialog ends in this test, so the rescue has to read the gate from the event itself,
        // whatever its trigger.
        tp.trigger = eMapEventTriggers.afterDialog;
        ppo0.mapEvents = [tp];
        _map.Avatar.teleportAvatar(new Vector3(15, 0, 10));
        // Called directly, so the test need not wait out the eight seconds off the mesh.
        _map.Avatar.tryToTpAvatarOnLastKnownPpo();
        Assert.True(Vector3.Distance(gate.Transform.Position, _map.Agent.Transform.Position) < 1e-3f);
    }
}
