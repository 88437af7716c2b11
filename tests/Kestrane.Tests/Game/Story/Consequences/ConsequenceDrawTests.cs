/*
 * Checks how story points become consequences, at two levels. Some tests call UTConsequenceDrawer
 * directly with settings built by ConsequenceTuning; the others run a UTController inside a
 * ConsequenceRig and read its queue, the save data and the log. Weights mostly leave a single kind
 * possible, so a result does not hang on the seed. The random source, the ignore flags and the
 * tutorial step are static: a test sets those it needs before drawing, and the flags are cleared
 * by a finally block or by the rig's Dispose.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story.Consequences;
using Kestrane.Game.Story.Surprise;
using Kestrane.Tests.Support;
using static Kestrane.Tests.Game.Story.Consequences.ConsequenceTuning;
using Kind = Kestrane.Game.Story.Consequences.UTBaseConsequence.eUTConsequence;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Story.Consequences;

public sealed class ConsequenceDrawTests
{
    /// <summary>A source whose uniform draw is always the same value.</summary>
    private sealed class FixedRandom(double value) : Random
    {
        public override double NextDouble() => value;

        /// <summary>
        /// Scales the same fixed value, so 0.5 with a maximum of 3 gives 1. Other overloads of Next
        /// keep the base behaviour and are not fixed.
        /// </summary>
        public override int Next(int maxValue) => (int)(value * maxValue);
    }

    [Fact]
    public void AVisitByThesee_EarnsHerTheChaptersGain_AndDropsAsterionsPoints_BothSaved()
    {
        using var rig = new ConsequenceRig(eChapter.un, eMainPerso.thesee);
        // Starts above zero so that the drop to 0 caused by Thesee's visit can be seen.
        rig.Controller.AsterionUT = 3;

        rig.Controller.addUT(eMainPerso.thesee, PpType.ppf);

        Assert.Equal((1, 0), (rig.Controller.TheseeUT, rig.Controller.AsterionUT));
        Assert.Equal((1, 0), (rig.State.saveData.utThesee, rig.State.saveData.utAsterion));
        // The rig grants 1 for a ppf and 2 for a ppo in each chapter, so the roles now swap:
        // Asterion goes from 0 to 2 and Thesee falls from 1 to 0.
        rig.Controller.addUT(eMainPerso.asterion, PpType.ppo);
        Assert.Equal((0, 2), (rig.State.saveData.utThesee, rig.State.saveData.utAsterion));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Controller.addUT((eMainPerso)7, PpType.ppf));
    }

    /// <summary>
    /// The bands are 0 to 1 and 2 to 5: 1 lies in the first, 5 is the inclusive top of the second,
    /// and 9 is past every maximum and so falls back to the second.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 1)]
    [InlineData(9, 1)]
    public void EachInfoWeighsTheBandHoldingThePoints_AndBeyondTheLargestMaxItsTopBand(int uts, int expectedBand)
    {
        // Band 0-1 only draws none, band 2-9 only draws pp.
        var settings = Settings(Info(Kind.none, 0, Band(0, 1, 1f), Band(2, 5, 0f)), Info(Kind.pp, 2, Band(0, 1, 0f), Band(2, 5, 1f)));
        SurpriseEventObject.randomSource = new Random(4);

        // Fifty draws are reduced to their distinct kinds; a single draw from the wrong band would
        // add a second kind and fail the comparison.
        var kinds = Enumerable.Range(0, 50).Select(_ => UTConsequenceDrawer.drawConsequence(uts, settings)).Distinct().ToList();

        Assert.Equal([expectedBand == 0 ? Kind.none : Kind.pp], kinds);
    }

    [Fact]
    public void WeightsOnlyOnTheDeadEnd_AlwaysDrawADeadEnd_AndTheIgnoreFlagsZeroTheirKinds()
    {
        SurpriseEventObject.randomSource = new Random(11);
        // Weights go in kind order (none, deadEnd, pp, bad), so only deadEnd can be drawn.
        var settings = WithWeights(3, 0f, 2f, 0f, 0f);
        Assert.All(Enumerable.Range(0, 200), _ => Assert.Equal(Kind.deadEnd, UTConsequenceDrawer.drawConsequence(2, settings)));

        try
        {
            UTConsequenceDrawer.ignoreDeadEndsOnNextDraw = true;
            // With the dead end's weight zeroed the total is 0, and the draw throws instead of
            // returning a default kind.
            var error = Assert.Throws<InvalidOperationException>(() => UTConsequenceDrawer.drawConsequence(2, settings));
            Assert.Equal("Failed to pick random value, bad weights or algorithm\u2026", error.Message);
            UTConsequenceDrawer.ignoreDeadEndsOnNextDraw = false;
            UTConsequenceDrawer.ignorePpfsOnNextDraw = true;
            // The flag removes pp's weight of 5, which leaves only the dead end's 1. Without it,
            // pp would win five draws in six.
            Assert.Equal(Kind.deadEnd, UTConsequenceDrawer.drawConsequence(2, WithWeights(3, 0f, 1f, 5f, 0f)));
        }
        finally
        {
            // Runs even when an assertion above fails, because a static flag left on would change
            // the draws of later tests.
            UTConsequenceDrawer.clearIgnoreFlags();
        }
    }

    [Fact]
    public void TheWeightedPick_FailsWithoutChoices_AndTheTopOfTheRangePicksTheLastWeight()
    {
        // A count of 0 fails even though a weight is passed; the next line fails for another
        // reason, two choices whose weights add up to 0.
        Assert.Equal(UTConsequenceDrawer.FailedPickMessage, Assert.Throws<InvalidOperationException>(() => UTConsequenceDrawer.pickRandomValue(0, [1f])).Message);
        Assert.Throws<InvalidOperationException>(() => UTConsequenceDrawer.pickRandomValue(2, [0f, 0f]));

        // The largest double below 1 is the highest draw possible. On a total of 2 it must still
        // land on index 1, the last choice with any weight, and not run on to index 2, which
        // weighs 0.
        SurpriseEventObject.randomSource = new FixedRandom(Math.BitDecrement(1d));
        Assert.Equal(1, UTConsequenceDrawer.pickRandomValue(3, [1f, 1f, 0f]));
        // At the other end, a draw of exactly 0 must skip the weightless first choice.
        SurpriseEventObject.randomSource = new FixedRandom(0d);
        Assert.Equal(1, UTConsequenceDrawer.pickRandomValue(2, [0f, 1f]));
    }

    [Fact]
    public void InTheLastChapter_NothingIsDrawn()
    {
        using var rig = new ConsequenceRig(eChapter.cinq);

        rig.Controller.drawConsequenceForPassivePerso();

        Assert.Empty(rig.Controller.pendingConsequencesContainer!.GetComponents<UTBaseConsequence>());
        Assert.False(rig.State.saveData.isPendingConsequence);
        Assert.Equal(0, rig.Controller.redrawConsCounter);
    }

    [Fact]
    public void InChapter0_TheFirstTutorialStepTakesPpf1_AndTheSecondStrandsAtADeadEnd()
    {
        // The weights allow only none, so the pp and the dead end found below can come only from
        // the tutorial step.
        using var rig = new ConsequenceRig(eChapter.zero, eMainPerso.thesee, WithWeights(3, 1f, 0f, 0f, 0f));
        rig.AddDeadEnd(1, 1);
        // The balance tips at half this number; 20 leaves room for the dead end's 6 points without
        // a bad consequence stepping in.
        rig.Ctx.Clepsydre.settings.moonStatesNb = 40;
        KstQueries.tutoStep = KstQueries.eTutoStep.pre_ch0_the_ppf1_end;

        rig.Controller.drawConsequenceForPassivePerso();
        var pp = Assert.IsType<UTPpConsequence>(Assert.Single(rig.Queue));
        Assert.Equal(1, pp.ppIndex);
        Assert.Equal(["ch0_ast_ppf1"], rig.State.getDestroyedPps(eChapter.zero, eMainPerso.asterion).Select(p => p.pp.getLabel()));
        Assert.Equal(["ch0_ast_quit_1"], pp.longSections.Select(s => s.uid));
        Assert.Equal(-1, rig.Controller.pendingPpfToDraw);

        KstQueries.tutoStep = KstQueries.eTutoStep.post_ch0_the_ppf1_end;
        // Read after the first draw, so the difference below holds only the second draw's damage.
        var minoBefore = rig.State.getMinoPoints(eMainPerso.asterion);
        rig.Controller.drawConsequenceForPassivePerso();
        Assert.IsType<UTDeadEndConsequence>(rig.Queue[1]);
        // Chapter 0's dead end costs 5 more than its kind.
        Assert.Equal(minoBefore + 1 + 5, rig.State.getMinoPoints(eMainPerso.asterion));
    }

    [Fact]
    public void WhenTheDamageTipsTheMinoBalance_ABadConsequenceFollowsInTheSameApplication_AndBothDamagesCount()
    {
        using var rig = new ConsequenceRig(tuning: WithWeights(3, 1f, 0f, 0f, 0f));
        rig.Ctx.Clepsydre.settings.moonStatesNb = 9;
        rig.AddDeadEnd(1, 1);
        rig.State.saveData.pmThesee = 2;
        rig.State.saveData.pmAsterion = 6;

        rig.Controller.applyConsequence(Kind.deadEnd);

        // The dead end brings Asterion to 7, 5 above Thesee (at least 9 / 2): a bad consequence takes its place.
        Assert.Equal([Kind.bad], rig.Queue.Select(c => c.getConsequenceType()));
        // 6 + 1 for the dead end makes 7, and the bad consequence adds its own 1. The dead end has
        // left the queue but its damage stays.
        Assert.Equal(7 + 1, rig.State.saveData.pmAsterion);
        Assert.True(rig.State.isBadCons(eMainPerso.asterion));
    }

    [Fact]
    public void WhenEverySetUpFails_TheEleventhDrawAborts_AndClearsTheFlagsAndTheCounter()
    {
        // No dead end is added to the chapter data, so each set-up that this tutorial step asks
        // for fails.
        using var rig = new ConsequenceRig(eChapter.zero);
        using var log = new LogRecorder();
        KstQueries.tutoStep = KstQueries.eTutoStep.post_ch0_the_ppf1_end;

        rig.Controller.drawConsequenceForPassivePerso();

        // One error for the first draw and one for each of the ten redraws.
        Assert.Equal(11, log.Errors.Count(e => e.Message == "Missing dead ends zone for index 1"));
        Assert.Single(log.Errors, e => e.Message.EndsWith(" Max consequence redraw reached, aborting", StringComparison.Ordinal));
        Assert.Equal(0, rig.Controller.redrawConsCounter);
        Assert.False(UTConsequenceDrawer.ignoreDeadEndsOnNextDraw);
        Assert.Empty(rig.Queue);
    }

    [Fact]
    public void AFailedPick_IsLoggedByTheDraw_AndNothingIsApplied()
    {
        // All weights are 0, so the pick throws as in the drawer's own test; here the controller
        // must turn that into a log entry and let nothing escape.
        using var rig = new ConsequenceRig(tuning: WithWeights(3, 0f, 0f, 0f, 0f));
        using var log = new LogRecorder();

        rig.Controller.drawConsequenceForPassivePerso();

        Assert.Contains(log.Errors, e => e.Message.Contains(UTConsequenceDrawer.FailedPickMessage, StringComparison.Ordinal));
        Assert.Empty(rig.Queue);
        Assert.Equal(0, rig.Controller.redrawConsCounter);
    }

    [Theory]
    [InlineData(PpType.ppf, true)]
    [InlineData(PpType.ppo, false)]
    public void APassiveCharactersUnfinishedPoint_IsLostOnlyWhenItIsAPpf(PpType type, bool lost)
    {
        // Only none can be drawn by weight, so a pp in the queue proves that the unfinished ppf
        // overrode the draw.
        using var rig = new ConsequenceRig(tuning: WithWeights(3, 1f, 0f, 0f, 0f));
        rig.State.setCurrentPp(eMainPerso.asterion, new KstPassagePoint(eChapter.un, eMainPerso.asterion, type, 2));
        // Gives the unfinished point a remembered dialog line, which must go with a lost ppf and
        // stay with a ppo.
        rig.State.addLastDialogLine(eMainPerso.asterion, new KstDialogLine(new KstPassagePoint(eChapter.un, eMainPerso.asterion, type, 2), 1, 0));

        rig.Controller.drawConsequenceForPassivePerso();

        var consequence = Assert.Single(rig.Queue);
        Assert.Equal(lost ? Kind.pp : Kind.none, consequence.getConsequenceType());
        Assert.Equal(lost, !rig.State.hasCurrentPp(eMainPerso.asterion));
        Assert.Equal(lost ? 0 : 1, rig.State.getLastDialogLines(eMainPerso.asterion).Length);
        if (lost) Assert.Equal(2, ((UTPpConsequence)consequence).ppIndex);
    }
}
