/*
 * Applies consequences through a test rig and checks what reaches the controller's queue, the
 * saved game and the flash schedule. Each test builds its own ConsequenceRig, adds the dead ends,
 * ppf positions or visits it needs, then calls the controller or the dead-end draw and reads the
 * result. Random draws go through the static SurpriseEventObject.randomSource, which two of the
 * tests seed. Others cover the reload of saved records, the bad map's loading in two stages, the
 * avatar's place in dead-end flashes and the settings used when no chapter is open.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using static Kestrane.Tests.Game.Story.Consequences.ConsequenceTuning;
using Kind = Kestrane.Game.Story.Consequences.UTBaseConsequence.eUTConsequence;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Story.Consequences;

/// <summary>
/// The consequences here fall on asterion, the character not being played, hence the "ast" in the
/// expected uids.
/// </summary>
public sealed class ConsequenceApplicationTests
{
    /// <summary>
    /// Puts ppf 1 at 50 units along X and ppf 2 at 80 along Z, with a distance limit of 60, so from
    /// the origin only ppf 1 is near enough. The caller owns the rig and disposes it.
    /// </summary>
    private static ConsequenceRig Chapter3WithAsterionPassive()
    {
        var rig = new ConsequenceRig(eChapter.trois, eMainPerso.thesee);
        rig.Ctx.Clepsydre.settings.moonStatesNb = 40;
        // Zone of ppo 1 (ppf 1 and 2) is the last one Asterion can reach once ppo 0 is behind him.
        rig.AddPpfPosition(1, new Vector3(50f, 0f, 0f));
        rig.AddPpfPosition(2, new Vector3(0f, 0f, 80f));
        rig.Controller.settings.ppfDistanceForOrganicDraw = 60f;
        return rig;
    }

    // A new game drops the held one before it makes the next: the counters go to none without asking for a game.
    [Fact]
    public void ClearingTheGame_PutsTheCountersAtNone_WithoutAWarning_AndTheNewGameIsFollowed()
    {
        using var rig = new ConsequenceRig();
        rig.Controller.addUT(eMainPerso.thesee, PpType.ppo);
        // The count is brought above zero first, so the zeros further down can only come from the
        // clearing.
        Assert.Equal(2, rig.Controller.getUT(eMainPerso.thesee));
        // Recording starts after the setup, so only warnings raised from the clearing on are
        // judged.
        using var log = new LogRecorder();

        KstSaveManager.manager.clearSave();

        Assert.DoesNotContain(log.Warnings, w => w.Message.Contains("No save state", StringComparison.Ordinal));
        Assert.Equal((0, 0), (rig.Controller.getUT(eMainPerso.thesee), rig.Controller.getUT(eMainPerso.asterion)));
        Assert.NotNull(KstSaveManager.manager.saveState);
    }

    /// <summary>
    /// Measured from the origin against the limit of 60, ppf 1 is taken at 50. At 70 it's too far,
    /// and so is ppf 2 at 80, so the draw decides.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(70f, false)]
    public void APpConsequence_TakesTheNearestPpfWithinTheLimit_ElseOneDrawnAtRandom(float distance, bool nearest)
    {
        using var rig = Chapter3WithAsterionPassive();
        rig.Data.asterionPpfsLocalPositions[0].localPosition = new Vector3(distance, 0f, 0f);
        rig.State.setLastMapLocalPos(eMainPerso.asterion, Vector3.Zero);
        rig.Data.asterionPpo0LocalPosition = Vector3.Zero;
        // This call replaces the position saved above. The new one is a hair off zero, too little
        // to change how 50 or 70 compares with 60.
        rig.State.setLastMapLocalPos(eMainPerso.asterion, new Vector3(0f, 0f, 0.0001f));
        SurpriseEventObject.randomSource = new Random(5);
        // A second generator with the same seed foretells the draw: Next(2) gives 0 or 1, and
        // adding 1 makes it ppf 1 or 2. This holds only while applying the consequence takes its
        // first number from the source for this choice, with the same bound.
        var expectedRandom = new Random(5).Next(2) + 1;

        rig.Controller.applyConsequence(Kind.pp);

        var pp = Assert.IsType<UTPpConsequence>(Assert.Single(rig.Queue));
        Assert.Equal(nearest ? 1 : expectedRandom, pp.ppIndex);
        Assert.Equal(["ch3_ast_ppf" + pp.ppIndex + "_cons_long_pp_1"], pp.longSections.Select(s => s.uid));
        Assert.Equal(["ch3_ast_ppf" + pp.ppIndex + "_cons_flash_pp_1"], pp.getFlashSections().Select(s => s.uid));
        // Applying the consequence also records the chosen ppf in the save as destroyed.
        Assert.Equal(PpType.ppf, rig.State.getDestroyedPp(eChapter.trois, eMainPerso.asterion, pp.ppIndex).pp.type);
    }

    [Fact]
    public void WithoutASavedPosition_TheNearestPpfIsMeasuredFromPpo0()
    {
        using var rig = Chapter3WithAsterionPassive();
        // From (0, 0, 75), ppf 2 is 5 units away and ppf 1 about 90, so ppf 2 is taken. Measured
        // from the origin the answer would be ppf 1, at 50.
        rig.Data.asterionPpo0LocalPosition = new Vector3(0f, 0f, 75f);

        rig.Controller.applyConsequence(Kind.pp);

        Assert.Equal(2, ((UTPpConsequence)rig.Queue[0]).ppIndex);
    }

    /// <summary>
    /// The zone is the last visited ppo plus one: ppo 2 gives zone 3 in chapter 2. With no visit,
    /// written as -1, it's zone 1. In chapter 1, ppo 1 gives zone 3, not 2.
    /// </summary>
    [Theory]
    [InlineData(eChapter.deux, 2, 3)]
    [InlineData(eChapter.un, 1, 3)]
    [InlineData(eChapter.un, -1, 1)]
    public void TheDeadEndZone_FollowsTheLastVisitedPpo_AndChapter1SkipsZone2(eChapter chapter, int lastPpo, int zone)
    {
        using var rig = new ConsequenceRig(chapter);
        if (lastPpo >= 0) rig.PassiveVisited(PpType.ppo, lastPpo);
        var expected = rig.AddDeadEnd(zone, 1);
        // A second dead end in another zone (3 when zone 1 is expected, otherwise 1) makes a draw
        // from the wrong zone show up.
        rig.AddDeadEnd(zone == 1 ? 3 : 1, 2);

        Assert.Same(expected, UTDeadEndConsequence.getRandomDeadEnd(eMainPerso.asterion));
        Assert.Equal([expected.uid()!], rig.State.getDeadEnds(eMainPerso.asterion));
    }

    [Fact]
    public void AMissingZone_IsAnError_AndAZoneWhollyDrawnStartsAgainWithoutTheLastOne()
    {
        using var rig = new ConsequenceRig(eChapter.un);
        using var log = new LogRecorder();
        rig.PassiveVisited(PpType.ppo, 1);
        // With ppo 1 visited in chapter 1 the draw looks in zone 3, which doesn't exist yet. It
        // logs an error and returns null instead of throwing.
        Assert.Null(UTDeadEndConsequence.getRandomDeadEnd(eMainPerso.asterion));
        Assert.Contains(log.Errors, e => e.Message == "Missing dead ends zone for index 3");

        var first = rig.AddDeadEnd(3, 1);
        var second = rig.AddDeadEnd(3, 2);
        SurpriseEventObject.randomSource = new Random(2);
        var drawn = new[] { UTDeadEndConsequence.getRandomDeadEnd(eMainPerso.asterion), UTDeadEndConsequence.getRandomDeadEnd(eMainPerso.asterion) };
        // Both sides are sorted by uid because the order of the draws depends on the seed. What
        // counts is that two draws give two different dead ends.
        Assert.Equal(new[] { first, second }.OrderBy(d => d.uid()), drawn.OrderBy(d => d!.uid()));
        // Both drawn: the list restarts from the last one, which this draw leaves out.
        var third = UTDeadEndConsequence.getRandomDeadEnd(eMainPerso.asterion);
        Assert.NotSame(drawn[1], third);
        // After three draws the save holds two uids, not three: if A then B were drawn, the
        // restart keeps B and adds A.
        Assert.Equal([drawn[1]!.uid()!, third!.uid()!], rig.State.getDeadEnds(eMainPerso.asterion));
        // A character value outside the enum throws; it isn't treated as one of the two
        // characters.
        Assert.Throws<ArgumentOutOfRangeException>(() => UTDeadEndConsequence.getRandomDeadEnd((eMainPerso)5));
    }

    [Fact]
    public void TwoApplicationsBeforeASwitch_ShareOneAction_AndAreSavedAsTwoRecordsInOrder()
    {
        using var rig = new ConsequenceRig(eChapter.un);
        rig.Ctx.Clepsydre.settings.moonStatesNb = 40;
        // No ppo is visited, so the draw looks in zone 1, where this is the only dead end. Its
        // number, 2, returns at the end of the flash uid expected below.
        var deadEnd = rig.AddDeadEnd(1, 2, new Vector3(3f, 0f, 4f));

        rig.Controller.applyConsequence(Kind.deadEnd);
        rig.Controller.applyConsequence(Kind.none);

        var action = rig.Controller.getActiveConsequenceAction()!;
        Assert.Same(rig.Controller.postSwitchTrigger, action.trigger);
        Assert.Equal([Kind.deadEnd, Kind.none], action.consequences.Select(c => c.getConsequenceType()));
        // One consequence other than none is enough to set this flag; the none queued after it
        // doesn't clear it.
        Assert.True(rig.Controller.IsNonNonePendingConsequence);
        Assert.True(FlashAction.isFlashLocker && FlashAction.isFlashIncoming);
        // The none schedules no flash: one timer and one flash, for the dead end.
        Assert.Single(rig.Controller.pendingConsequencesContainer!.GetComponents<FlashAction>());
        // Each application leaves its own record, although the two share an action. A record names
        // its sections by uid and, for a dead end, also keeps the position and orientation.
        var records = rig.State.saveData.pendingConsequences!;
        Assert.True(rig.State.saveData.isPendingConsequence);
        Assert.Equal([Kind.deadEnd, Kind.none], records.Select(r => r.consequenceType));
        Assert.Equal(("ch1_ast_cons_flash_deadend_2", new Vector3(3f, 0f, 4f), true), (records[0].deadEndFlashSectionUid, records[0].deadEndPosition, records[0].deadEndIsRightOriented));
        Assert.Equal(["ch1_ast_cons_flash_deadend_2"], records[0].flashSectionsUids);
        Assert.Equal(["ch1_ast_cons_long_deadend_1"], records[0].longSectionsUids);
        Assert.Equal(["ch1_ast_cons_long_none_1"], records[1].longSectionsUids);
        // The dead end's flash plays the database's section, with its lines.
        Assert.NotEmpty(rig.Queue[0].getFlashSections()[0].lines);
        Assert.Equal(deadEnd.position, rig.Queue[0].getSpawnPoint());
    }

    [Fact]
    public void ASavedPpRecord_IsRebuiltFromItsPpf_EvenWhenItWasFirstLinkedWithTheQuitSections()
    {
        using var rig = new ConsequenceRig(eChapter.un);
        rig.Ctx.Clepsydre.settings.moonStatesNb = 40;
        rig.AddDeadEnd(1, 1);
        // Setting pendingPpfToDraw names the ppf in advance. The consequence is then linked with
        // the quit section and not with ppf 3's own long dialog.
        rig.Controller.pendingPpfToDraw = 3;
        rig.Controller.applyConsequence(Kind.pp);
        rig.Controller.applyConsequence(Kind.deadEnd);
        Assert.Equal(["ch1_ast_quit_1"], rig.Queue[0].longSections.Select(s => s.uid));
        // Taken once both consequences are applied, as the value that loading must leave as it is.
        var minoAfterApplying = rig.State.getMinoPoints(eMainPerso.asterion);

        rig.Controller.destroyAllCurrentConsequencesAndActions();
        Assert.Null(rig.State.saveData.pendingConsequences);
        // Destroying the consequences has also emptied the saved records, so they're written back
        // by hand, in the form a saved game holds.
        rig.State.saveData.isPendingConsequence = true;
        rig.State.saveData.pendingConsequences =
        [
            new KstSaveState.KstConsequence { consequenceType = Kind.pp, ppIndex = 3, longSectionsUids = ["ch1_ast_quit_1"] },
            new KstSaveState.KstConsequence { consequenceType = Kind.deadEnd, deadEndFlashSectionUid = "ch1_ast_cons_flash_deadend_1", longSectionsUids = ["ch1_ast_cons_long_deadend_1"] },
        ];
        rig.Controller.clearActiveConsequenceAction();
        rig.Ctx.Step(2);

        rig.Controller.loadAndInitConsequences();

        var queue = rig.Queue;
        Assert.Equal([Kind.pp, Kind.deadEnd], queue.Select(c => c.getConsequenceType()));
        // The record names quit_1, yet the loaded consequence has ppf 3's long dialog: for a pp,
        // ppIndex decides the sections and the saved uids don't.
        Assert.Equal(["ch1_ast_ppf3_cons_long_pp_1"], queue[0].longSections.Select(s => s.uid));
        Assert.Equal(["ch1_ast_ppf3_cons_flash_pp_1"], queue[0].getFlashSections().Select(s => s.uid));
        Assert.Equal("ch1_ast_cons_flash_deadend_1", ((UTDeadEndConsequence)queue[1]).deadEnd!.uid());
        Assert.Equal(["ch1_ast_cons_long_deadend_1"], queue[1].longSections.Select(s => s.uid));
        // Loading applies nothing again and schedules no flash.
        Assert.Equal(minoAfterApplying, rig.State.getMinoPoints(eMainPerso.asterion));
        Assert.Empty(rig.Controller.pendingConsequencesContainer!.GetComponents<FlashAction>());
    }

    [Fact]
    public void TheBadMap_LoadsOnceForChapters1To5_AndAFailedSmokeReleasesTheMapToo()
    {
        using var rig = new ConsequenceRig(eChapter.un);
        using var log = new LogRecorder();
        // Each request stays pending until the test settles it, so the map and its smoke can
        // succeed or fail separately.
        using var assets = new ScriptedAssets();
        var ut = rig.Controller;
        ut.badConsMapRoot = new GameObject("overlay");
        ut.ch5BadMapRef = new AssetReferenceAtlasedSprite("atlases/bad_maps", "ch5");
        ut.ch5BadMapSmokeRef = new AssetReferenceAtlasedSprite("atlases/bad_maps", "smoke_ch5");

        var load = ut.loadBadConsMapAsync(eChapter.cinq, eMainPerso.asterion);
        Assert.Equal("atlases/bad_maps[ch5]", assets.Last.Keys[0]);
        // The map is requested first, and its success makes the loader ask for the smoke. After
        // the steps the last request is therefore the smoke's, and that one is made to fail.
        assets.Last.Succeed(null);
        rig.Ctx.Step(2);
        assets.Last.Fail(new InvalidOperationException("no smoke"));
        rig.Ctx.Step(2);
        Assert.True(load.IsCompleted);
        Assert.Contains(log.Errors, e => e.Message.EndsWith(" Failed to load async bad map smoke addressable for asterion", StringComparison.Ordinal));
        Assert.All(assets.Requests, r => Assert.True(r.Released));
        Assert.False(ut.IsBadMapRefLoaded);

        ut.loadBadConsMapAsync(eChapter.zero, eMainPerso.thesee);
        Assert.Contains(log.Errors, e => e.Message.EndsWith(" Bad map addressable missing", StringComparison.Ordinal));

        load = ut.loadBadConsMapAsync(eChapter.cinq, eMainPerso.thesee);
        assets.Requests[^1].Succeed(null);
        rig.Ctx.Step(2);
        assets.Requests[^1].Succeed(null);
        rig.Ctx.Step(2);
        Assert.True(ut.IsBadMapRefLoaded && ut.badConsMapRoot.ActiveSelf);
        // While a map is loaded, another request only gives a warning, even when it's for a
        // different chapter.
        ut.loadBadConsMapAsync(eChapter.un, eMainPerso.thesee);
        Assert.Contains(log.Warnings, e => e.Message.EndsWith(" Attempt to load async bad map addressable but already loaded", StringComparison.Ordinal));
        ut.unloadBadConsMap();
        Assert.False(ut.IsBadMapRefLoaded || ut.badConsMapRoot.ActiveSelf);
        // Two loads asked for two sprites each: 2 were released after the failed smoke and 2 by
        // the unloading. The refused calls for chapters 0 and 1 add nothing to the count.
        Assert.Equal(4, assets.Releases);
    }

    /// <summary>
    /// The number at the end of the template's name picks the dead end. 2 finds the second one; 9
    /// matches none, nor does a name without a number, and both log an error and leave the avatar
    /// at zero.
    /// </summary>
    [Theory]
    [InlineData("ch1_ast_flash_deadend2", true)]
    [InlineData("ch1_ast_flash_deadend9", false)]
    [InlineData("ch1_ast_flash_deadend", false)]
    public void ADeadEndFlashTemplate_DrawsThePassiveCharacterAtTheDeadEndOfItsNumber(string templateName, bool placed)
    {
        using var rig = new ConsequenceRig(eChapter.un);
        using var log = new LogRecorder();
        rig.AddDeadEnd(1, 1);
        rig.AddDeadEnd(3, 2).avatarOffset = new Vector2(0.3f, -0.6f);
        rig.Data.deadEndsCameraSize = 10f;
        var media = new GameObject("media").AddComponent<DialogMediaContainer>();
        var picture = new GameObject(templateName);
        var avatar = new GameObject("avatar");
        avatar.Transform.SetParent(picture.Transform, false);
        var deadEnd = picture.AddComponent<FlashDeadEnd>();
        deadEnd.avatarSpriteRenderer = avatar.AddComponent<SpriteRenderer>();

        media.placeDeadEndAvatar(deadEnd, templateName);

        // The dead end's avatarOffset is scaled by 1665 over the camera size: 0.3 * 1665 / 10 =
        // 49.95 and -0.6 * 1665 / 10 = -99.9.
        var expected = placed ? new Vector3(0.3f * 1665f / 10f, -0.6f * 1665f / 10f, 0f) : Vector3.Zero;
        Assert.Equal(expected.X, avatar.Transform.LocalPosition.X, 3);
        Assert.Equal(expected.Y, avatar.Transform.LocalPosition.Y, 3);
        Assert.Equal(placed, !log.Errors.Any(e => e.Message.Contains("matches the flash template " + templateName, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(eChapter.un, Kind.none, false)]
    [InlineData(eChapter.cinq, Kind.bad, true)]
    public void NeitherANoneNorABadConsequenceOfTheLastChapter_SchedulesAFlash(eChapter chapter, Kind kind, bool nonNone)
    {
        using var rig = new ConsequenceRig(chapter);

        // The bad consequence comes in through the forced draw for the passive character, the none
        // through the ordinary application.
        if (kind == Kind.bad) rig.Controller.forceDrawBadConsequenceForPassivePerso();
        else rig.Controller.applyConsequence(kind);

        Assert.Equal(kind, Assert.Single(rig.Queue).getConsequenceType());
        Assert.Empty(rig.Controller.pendingConsequencesContainer!.GetComponents<FlashAction>());
        Assert.False(FlashAction.isFlashIncoming);
        // Having no flash doesn't mean that nothing is pending: the bad consequence still counts
        // here, and the save marks it for asterion.
        Assert.Equal(nonNone, rig.Controller.IsNonNonePendingConsequence);
        Assert.Equal(kind == Kind.bad, rig.State.isBadCons(eMainPerso.asterion));
    }

    [Fact]
    public void WithNoChapterOpen_TheSettingsAreChapter0s_WithAWarning()
    {
        using var rig = new ConsequenceRig(eChapter.deux);
        using var log = new LogRecorder();
        var chapter0 = WithWeights(1, 1f);
        // The rig is built for chapter 2, so getting this very object back shows that the lookup
        // went to index 0.
        rig.Controller.consequenceSettings[0] = chapter0;
        ChapterController.isChapterOpened = false;

        Assert.Same(chapter0, rig.Controller.getConseqSettings());
        Assert.Contains(log.Warnings, w => w.Message.EndsWith(" Couldn't get conseq settings, no chapter is opened! Fallbacking to ch0 settings", StringComparison.Ordinal));
        // The flag is static, so it's set back here and not left closed for later tests.
        ChapterController.isChapterOpened = true;
    }
}
