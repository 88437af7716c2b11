using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Xunit.Abstractions;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>A dialog left on an animated line and resumed: the animation comes back at the last frame of the state its
/// template names for a resume, not played again from its start.</summary>
public sealed class ResumedAnimationPlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void ADialogLeftAsChapter2sBridgeCameDown_ResumesWithTheBridgeAtRest()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            game.SaveChapterThenQuit(eChapter.deux, eMainPerso.thesee, state =>
            {
                var ppo2 = new KstPassagePoint(eChapter.deux, eMainPerso.thesee, ePassagePointType.ppo, 2);
                state.setCurrentPp(eMainPerso.thesee, ppo2);
                // The line after the crystal, whose animation brings the bridge down.
                state.addLastDialogLine(eMainPerso.thesee, new KstDialogLine(ppo2, 1, 2));
            }, setLight: false, unlockLightLock: false, visitEntry: false);
            game.Launch();
            game.PressTitle(resume: true);
            Animator? bridge = null;
            game.PlayUntil(() => (bridge = Bridge()) is not null, "the resumed bridge of ch2_the ppo2");
            var state = bridge!.GetCurrentAnimatorStateInfo(0);
            Assert.True(state.IsName("bridge_rest"), $"the resumed bridge shows {state.Name}");
            Assert.True(state.NormalizedTime >= 1f, $"the resumed bridge is at {state.NormalizedTime:0.00} of bridge_rest");
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
        }
    }

    private static Animator? Bridge()
        => GameView.DialogView?.DialogMediaContainer?.dialogAnimPlayer?.AnimMasterPrefab is { ActiveInHierarchy: true } instance
           && instance.Name.StartsWith("ch2_the_anim_bridge", StringComparison.Ordinal) && instance.GetComponent<Animator>() is { Enabled: true } animator
            ? animator : null;
}
