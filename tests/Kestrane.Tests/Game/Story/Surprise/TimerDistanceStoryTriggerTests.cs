/*
 * Exercises the timer, passage-point distance, character switch, random and points triggers
 * against a running chapter two with Thesee playing. Most tests build a trigger, start it, advance
 * simulated time and then change one thing the trigger watches: the dialog state, the avatar's
 * position, the save data or a KstEvents broadcast. Assertions just before and just after that
 * change show that it, and not the mere passing of time, resolves the trigger. The random source
 * is static and shared between tests, so Dispose puts it back.
 */
using System.Numerics;
using Kestrane.Game.Light;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Physics;
using Kestrane.Tests.Game.Dialog;
using static Kestrane.Tests.Game.Dialog.DialogEngineContext;
using static Kestrane.Tests.Game.Story.Surprise.Surprise;

namespace Kestrane.Tests.Game.Story.Surprise;

/// <summary>The timer, distance and story-state triggers over a chapter with its dialog controller and avatar.</summary>
public sealed class TimerDistanceStoryTriggerTests : IDisposable
{
    private readonly DialogEngineContext _ctx = new(eChapter.deux, eMainPerso.thesee, ChapterOf(eChapter.deux, eMainPerso.thesee, [Zone(Ppo(0, S(1, L())))]));

    public void Dispose()
    {
        // One test seeds this static source; without the reset its fixed sequence would carry over
        // into later tests.
        SurpriseEventObject.randomSource = Random.Shared;
        _ctx.Dispose();
    }

    /// <summary>
    /// An active dialog holds the timer. Five seconds count before the dialog and its 20 s do not,
    /// so 5 s remain: at 29.75 s in all the timer has counted 9.75 s and is unresolved, at 30.25 s
    /// it has passed 10 s.
    /// </summary>
    [Fact]
    public void ATenSecondTimer_WithATwentySecondDialogFromFiveSeconds_ResolvesAtAboutThirty()
    {
        var timer = Make<TimerTrigger>(t => t.timerTarget = 10f);
        timer.start();
        _ctx.StepSeconds(5f);
        _ctx.Dialog.ActiveDialog = true;
        _ctx.StepSeconds(20f);
        _ctx.Dialog.ActiveDialog = false;
        _ctx.StepSeconds(4.75f);
        Assert.False(timer.IsResolved);

        _ctx.StepSeconds(0.5f);
        Assert.Equal((true, true), (timer.IsResolved, timer.IsChecked));
        Assert.True(timer.IsLocal);
    }

    [Fact]
    public void AZeroTimer_ResolvesInItsFirstPass()
    {
        // The target keeps its default, and the timer resolves inside start() itself, before any
        // frame is stepped.
        var timer = Make<TimerTrigger>();
        timer.start();

        Assert.True(timer.IsResolved);
    }

    [Fact]
    public void ALightSwapTimer_CountsFromEachBroadcast_AndRestartsAfterResolving()
    {
        var timer = Make<LightSwapTimerTrigger>(t => t.timerTarget = 2f);
        // Starting only makes the trigger listen; isTimerActive stays false until a light change
        // is broadcast.
        timer.start();
        _ctx.Step(1);
        Assert.False(timer.isTimerActive);

        KstEvents.sendLightStateChangedEvt(eLightState.NUIT);
        // The extra quarter second over the 2 s target absorbs frame rounding.
        _ctx.StepSeconds(2.25f);
        Assert.True(timer.IsResolved);

        // A new broadcast clears the earlier result at once and counts again, with no rearm() or
        // start() from the caller.
        KstEvents.sendLightStateChangedEvt(eLightState.JOUR);
        Assert.False(timer.IsResolved);
        _ctx.StepSeconds(2.25f);
        Assert.True(timer.IsResolved);
    }

    [Fact]
    public void APassagePointTimer_CountsFromTheVisit()
    {
        var timer = Make<PpTimerTrigger>(t => t.timerTarget = 3f);
        timer.start();
        // Waiting longer than the 3 s target shows that time before the visit does not count.
        _ctx.StepSeconds(5f);
        Assert.False(timer.IsResolved);

        KstEvents.sendPpVisitedEvt(Point(KstPassagePoint.ePassagePointType.ppf, 1, Vector3.Zero));
        _ctx.StepSeconds(3.25f);
        Assert.True(timer.IsResolved);
    }

    /// <summary>
    /// Builds a passage point with an enter collider of radius 1. The distance triggers measure to
    /// the edge of that collider, so a point 20 away reads as 19.
    /// </summary>
    private MapPassagePoint Point(KstPassagePoint.ePassagePointType type, int index, Vector3 position, bool visited = false)
    {
        // Left inactive: the point is only a candidate of the chapter's list here.
        var go = new GameObject($"{type}{index}");
        go.SetActive(false);
        go.Transform.Position = position;
        var pp = go.AddComponent<MapPassagePoint>();
        pp.ppType = type;
        pp.ppIndex = index;
        var enter = new GameObject("enter");
        enter.Transform.SetParent(go.Transform, false);
        var collider = enter.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = 1f;
        pp.enterRadiusCollider = collider;
        if (visited) pp.IsVisited = true;
        return pp;
    }

    [Theory]
    [InlineData(typeof(DistanceToUnvisitedPpTrigger), 10f)]
    [InlineData(typeof(DistanceToVisitedPpTrigger), 10f)]
    [InlineData(typeof(DistanceToAnyPpTrigger), 20f)]
    public void TheListDistanceTriggers_HaveTheirDefaults(Type type, float threshold)
    {
        // The type comes from the test data, so the component is added by type and no field is
        // authored: what is read below are pure defaults.
        var go = new GameObject("[distance]");
        var trigger = (PpDistanceTrigger)go.AddComponent(type);

        // The distance starts at the largest float, which no LOWER test can pass, so a trigger
        // that has measured nothing does not look near a point.
        Assert.Equal((threshold, 0.5f, SurpriseEventTrigger.eEqualityTest.LOWER, true, float.MaxValue),
            (trigger.DistanceThreshold, trigger.CheckingPeriod, trigger.test, trigger.IsLocal, trigger.distanceToNearestPp));
    }

    [Fact]
    public void TheLastPointTrigger_HasItsDefaults()
    {
        var trigger = Make<DistanceToLastPpTrigger>();

        // The starting distance is the lowest float, the reverse of the list triggers, because
        // this trigger resolves when the avatar is far away.
        Assert.Equal((25f, 0.5f, false, true, float.MinValue),
            (trigger.DistanceThreshold, trigger.CheckingPeriod, trigger.ignorePPO0, trigger.IsLocal, trigger.distanceToLastPp));
    }

    [Fact]
    public void TheUnvisitedPointTrigger_ResolvesAtOnce_WhenEveryPointButPpo0IsVisited()
    {
        // The avatar is over 130 units from every point, so closeness cannot explain the result.
        // It resolves because no candidate is left: ppo 0 is unvisited but not counted.
        _ctx.Avatar.Transform.Position = new Vector3(100f, 0f, 100f);
        _ctx.Chapter.pps = [Point(KstPassagePoint.ePassagePointType.ppo, 0, Vector3.Zero),
            Point(KstPassagePoint.ePassagePointType.ppo, 1, new Vector3(5f, 0f, 0f), visited: true),
            Point(KstPassagePoint.ePassagePointType.ppf, 1, new Vector3(9f, 0f, 0f), visited: true)];
        var trigger = Make<DistanceToUnvisitedPpTrigger>();
        _ctx.Step(2);

        trigger.start();
        _ctx.Step(1);

        Assert.Equal((true, true), (trigger.IsResolved, trigger.IsChecked));
    }

    [Fact]
    public void TheUnvisitedPointTrigger_ResolvesWithinOnePeriod_OnceTheAvatarComesNearAPoint()
    {
        // The avatar at x 40 is 20 from the centre of ppo 1, hence 19 from its edge and above the
        // default threshold of 10.
        _ctx.Avatar.Transform.Position = new Vector3(40f, 0f, 0f);
        _ctx.Chapter.pps = [Point(KstPassagePoint.ePassagePointType.ppo, 0, Vector3.Zero), Point(KstPassagePoint.ePassagePointType.ppo, 1, new Vector3(20f, 0f, 0f))];
        var trigger = Make<DistanceToUnvisitedPpTrigger>();
        _ctx.Step(2);
        trigger.start();
        _ctx.StepSeconds(2f);
        Assert.False(trigger.IsResolved);
        Assert.Equal(19f, trigger.distanceToNearestPp, 3);

        // 9.5 from the point's centre: 8.5 from its enter radius.
        _ctx.Avatar.Transform.Position = new Vector3(29.5f, 0f, 0f);
        // Half a second is one default checking period; the extra frame covers a check that falls
        // right on its boundary.
        _ctx.StepSeconds(0.5f);
        _ctx.Step(1);
        Assert.True(trigger.IsResolved);
        Assert.Equal(8.5f, trigger.distanceToNearestPp, 3);
    }

    [Fact]
    public void TheLastPointTrigger_WaitsForAVisit_ThenForTheAvatarToBeAway()
    {
        _ctx.Avatar.Transform.Position = Vector3.Zero;
        var trigger = Make<DistanceToLastPpTrigger>();
        _ctx.Step(2);
        trigger.start();
        // Several checking periods pass without a visited point, so there is no distance to test
        // and the trigger keeps waiting.
        _ctx.StepSeconds(2f);
        Assert.False(trigger.IsResolved);

        // The visited point is only 10 from the avatar, below the default threshold of 25, so the
        // visit alone does not resolve the trigger.
        KstEvents.sendPpVisitedEvt(Point(KstPassagePoint.ePassagePointType.ppf, 1, new Vector3(10f, 0f, 0f)));
        _ctx.StepSeconds(1f);
        Assert.False(trigger.IsResolved);
        // Now the point is 30 away from centre to centre, 29 from its edge: beyond 25 either way.
        _ctx.Avatar.Transform.Position = new Vector3(-20f, 0f, 0f);
        _ctx.StepSeconds(0.75f);
        Assert.True(trigger.IsResolved);
    }

    /// <summary>
    /// Stands for the controller of a chapter just arrived in. It stays inactive so that it serves
    /// only as a carrier of chapter and character and does not run as a second chapter.
    /// </summary>
    private static ChapterController Came(eChapter chapter, eMainPerso perso)
    {
        var go = new GameObject("[came]");
        go.SetActive(false);
        var cc = go.AddComponent<ChapterController>();
        cc.thisChapter = chapter;
        cc.thisPerso = perso;
        return cc;
    }

    [Fact]
    public void ThePostSwitchTrigger_ResolvesOnTheOtherCharacterOfTheSameChapterOnly()
    {
        var trigger = Make<PostSwitchTrigger>();
        Assert.True(trigger.IsSuperGlobal);
        trigger.start();
        _ctx.Step(2);

        // The chapter being played is chapter two with Thesee, so Asterion of the same chapter is
        // a switch.
        trigger.onChapterChanged(Came(eChapter.deux, eMainPerso.asterion));
        _ctx.Step(2);
        Assert.True(trigger.IsResolved);

        trigger.rearm();
        trigger.start();
        _ctx.Step(2);
        // Arriving in chapter three is a change of chapter, not a switch. The next arrival,
        // Asterion after Thesee within chapter three, is one and resolves the trigger.
        trigger.onChapterChanged(Came(eChapter.trois, eMainPerso.thesee));
        _ctx.Step(2);
        Assert.False(trigger.IsResolved);
        trigger.onChapterChanged(Came(eChapter.trois, eMainPerso.asterion));
        _ctx.Step(2);
        Assert.True(trigger.IsResolved);
    }

    [Fact]
    public void ThePostSwitchTrigger_HearsTheChapterChangedEvent()
    {
        var trigger = Make<PostSwitchTrigger>();
        trigger.start();
        _ctx.Step(1);

        // Goes through the broadcast instead of calling the handler, which proves that the trigger
        // is subscribed to it.
        KstEvents.sendChapterChangedEvt(Came(eChapter.deux, eMainPerso.asterion));
        _ctx.Step(2);

        Assert.True(trigger.IsResolved);
    }

    [Theory]
    [InlineData(6, 6, 1.0)]
    [InlineData(0, 6, 0.0)]
    [InlineData(1, 6, 1.0 / 6.0)]
    public void TheRandomDraw_IsCheckedAtItsRate(int chances, int over, double rate)
    {
        // The fixed seed makes the draws the same on every run, so the tolerance below cannot fail
        // by chance.
        SurpriseEventObject.randomSource = new Random(27);
        var hits = 0;
        for (var i = 0; i < 60_000; i++)
            if (RandomTrigger.random(chances, over)) hits++;

        // The margin is 600 hits either way: for 1 in 6 about 10,000 hits are expected and 9,400
        // to 10,600 pass.
        Assert.InRange(hits / 60_000.0, rate - 0.01, rate + 0.01);
        // Odds of none and of all must hold on each draw, so no tolerance is allowed there.
        if (rate is 0.0 or 1.0) Assert.Equal(rate * 60_000, hits);
    }

    [Fact]
    public void ARandomTrigger_ResolvesAtOnce_AndRefusesChancesAboveOver()
    {
        var trigger = Make<RandomTrigger>(t => t.chances = 6);
        // No seed is set here, so the checked result relies on 6 chances being a sure draw against
        // the default over value. The trigger resolves within start(), with no frame stepped.
        trigger.start();
        Assert.Equal((true, true, true), (trigger.IsResolved, trigger.IsChecked, trigger.IsLocal));

        // Seven chances out of six is rejected with an exception, not clamped to certainty.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => RandomTrigger.random(7, 6));
        Assert.Equal("chancesVal", error.ParamName);
        Assert.StartsWith("Chances above over value", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMinoPointsTrigger_ResolvesOnceThePlayingCharacterHasOne()
    {
        var trigger = Make<PMTrigger>();
        trigger.start();
        _ctx.Step(3);
        Assert.False(trigger.IsResolved);

        // The points are written straight into the save data with no event sent, so the trigger
        // has to find them by checking again each time.
        _ctx.State.saveData.pmThesee = 1;
        _ctx.Step(2);
        Assert.True(trigger.IsResolved);
    }

    // Chapter 2 with Thesee playing: the consequence points tested are hers (active) or Asterion's (passive).
    [Theory]
    [InlineData(SurpriseEventTrigger.ePersoType.active, SurpriseEventTrigger.eEqualityTest.GREATER_OR_EQUAL, 2, 2, 0, true)]
    [InlineData(SurpriseEventTrigger.ePersoType.active, SurpriseEventTrigger.eEqualityTest.GREATER_OR_EQUAL, 2, 1, 5, false)]
    [InlineData(SurpriseEventTrigger.ePersoType.passive, SurpriseEventTrigger.eEqualityTest.GREATER_OR_EQUAL, 1, 0, 1, true)]
    [InlineData(SurpriseEventTrigger.ePersoType.passive, SurpriseEventTrigger.eEqualityTest.GREATER_OR_EQUAL, 1, 3, 0, false)]
    [InlineData(SurpriseEventTrigger.ePersoType.active, SurpriseEventTrigger.eEqualityTest.LOWER, 1, 0, 4, true)]
    [InlineData(SurpriseEventTrigger.ePersoType.active, SurpriseEventTrigger.eEqualityTest.LOWER, 1, 1, 0, false)]
    public void AConsequencePointsTrigger_TestsTheCharactersPoints(SurpriseEventTrigger.ePersoType persoType, SurpriseEventTrigger.eEqualityTest test,
        int threshold, int theseeUT, int asterionUT, bool resolves)
    {
        // The controller must exist and have had a frame before the trigger is made, or the
        // trigger logs a missing controller.
        var ut = new GameObject("[ut]").AddComponent<UTController>();
        _ctx.Step(1);
        ut.TheseeUT = theseeUT;
        ut.AsterionUT = asterionUT;
        // The rows give the two characters different points so that reading the wrong one shows.
        // Passive with threshold 1, Thesee 3 and Asterion 0 must not resolve, though Thesee's 3
        // would pass.
        var trigger = Make<UTTrigger>(t => { t.persoType = persoType; t.test = test; t.utThreshold = threshold; });
        _ctx.Step(1);
        trigger.start();
        _ctx.Step(3);

        Assert.Equal(persoType == SurpriseEventTrigger.ePersoType.active ? eMainPerso.thesee : eMainPerso.asterion, trigger.perso);
        // An unmet condition leaves the trigger waiting with both flags false; it does not resolve
        // unchecked.
        Assert.Equal((resolves, resolves), (trigger.IsResolved, trigger.IsChecked));
        Assert.DoesNotContain("Missing UTController", _ctx.Errors);
    }

    [Fact]
    public void AConsequencePointsTrigger_ResolvesOnceAVisitBringsThePointsUp_AndSaysWhenNoConsequenceControllerIsThere()
    {
        // This first trigger exists only to provoke the error, since no controller has been
        // created yet.
        Make<UTTrigger>();
        _ctx.Step(1);
        Assert.Contains("Missing UTController", _ctx.Errors);

        var ut = new GameObject("[ut]").AddComponent<UTController>();
        _ctx.Step(1);
        // A second trigger is made once the controller is present; only the threshold is authored,
        // the test and the character keep their defaults.
        var trigger = Make<UTTrigger>(t => t.utThreshold = 2);
        _ctx.Step(1);
        trigger.start();
        _ctx.Step(3);
        Assert.False(trigger.IsResolved);

        // Two points against a threshold of 2: reaching it exactly is enough, and the running
        // trigger notices without a new start().
        ut.TheseeUT = 2;
        _ctx.Step(2);
        Assert.True(trigger.IsResolved);
    }
}
