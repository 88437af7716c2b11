using Kestrane.Game.Dialog;
using Kestrane.Game.Light;
using Kestrane.Game.Story.Surprise;

namespace Kestrane.Tests.Game.Story.Mechanisms;

/// <summary>The story mechanisms the shipped content must use somewhere, each found by what names it in a scene or a
/// template: a component of that type, or a text value (an animation state, a media condition) that matches. Add a row
/// for each mechanism the content has to carry.</summary>
public static class ContentMechanisms
{
    /// <summary>A mechanism: its name, and when it is not a component type, what a text value holding it looks like.</summary>
    public sealed record Mechanism(string Name, Func<string, bool>? Text = null)
    {
        public override string ToString() => Name;
    }

    private static Mechanism Component(string type) => new(type);

    public static IReadOnlyList<Mechanism> All { get; } =
    [
        // Surprise-event trees: gates and triggers.
        Component(nameof(AndGate)),
        Component(nameof(OrGate)),
        Component(nameof(NotGate)),
        Component(nameof(SequentialGate)),
        Component(nameof(TimerTrigger)),
        Component(nameof(PpTimerTrigger)),
        Component(nameof(MovingAvatarTimerTrigger)),
        Component(nameof(LightSwapTimerTrigger)),
        Component(nameof(DistanceToUnvisitedPpTrigger)),
        Component(nameof(DistanceToVisitedPpTrigger)),
        Component(nameof(DistanceToAnyPpTrigger)),
        Component(nameof(DistanceToLastPpTrigger)),
        Component(nameof(PMTrigger)),
        Component(nameof(UTTrigger)),
        Component(nameof(PostSwitchTrigger)),
        Component(nameof(MapZoneTrigger)),
        Component(nameof(RandomTrigger)),
        Component(nameof(DialogAction)),
    ];
}
