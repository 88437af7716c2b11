using Kestrane.Game.Dialog;
using Kestrane.Game.Light;
using Kestrane.Game.Story.Surprise;

namespace Kestrane.Tests.Playthrough;

/// <summary>The trees the chapter walks must meet together use every gate and trigger kind but those the chapter-1
/// runs meet (timers, a distance to the last point and a draw under And gates) and the post-switch trigger, which the
/// consequence run meets under the consequence action.</summary>
public sealed class WalkedSurpriseTreesTests
{
    private static readonly string[] MetElsewhere =
        [nameof(AndGate), nameof(TimerTrigger), nameof(DistanceToLastPpTrigger), nameof(PostSwitchTrigger), nameof(DialogAction)];

    [Fact]
    public void TheWalkedTrees_UseEveryOtherSurpriseKind()
    {
        var walked = WalkedSurpriseTrees.ByScene.SelectMany(s => s.Value.SelectMany(a => WalkedSurpriseTrees.TreeKinds(s.Key, a))).ToHashSet();
        // Content names the kinds by their short class names.
        var triggers = typeof(SurpriseEventTrigger).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(SurpriseEventTrigger))).Select(t => t.Name).ToHashSet();
        var expected = Game.Story.Mechanisms.ContentMechanisms.All.Select(m => m.Name).Where(triggers.Contains).Except(MetElsewhere).ToList();

        Assert.Contains(nameof(LightSwapTimerTrigger), expected);
        Assert.Empty(expected.Except(walked));
    }
}
