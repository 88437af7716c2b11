using System.Collections;
using Kestrane.Game.Story.Surprise;

namespace Kestrane.Tests.Game.Story.Surprise;

/// <summary>A trigger the test decides: it resolves once <see cref="Outcome"/> is set, checked or not as it says.</summary>
public sealed class ManualTrigger : SurpriseEventTrigger
{
    public bool? Outcome;
    public int Starts;

    protected override IEnumerator checkTriggerResolver()
    {
        Starts++;
        while (Outcome is null) yield return null;
        autoCheck = Outcome.Value;
    }
}
