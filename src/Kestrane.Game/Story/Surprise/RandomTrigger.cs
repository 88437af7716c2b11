using System.Collections;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Resolves at once, checked with probability <see cref="chances"/> / <see cref="over"/>.</summary>
public class RandomTrigger : SurpriseEventTrigger
{
    public int chances = 1;
    public int over = 6;

    public override void init()
    {
        base.init();
        autoCheck = false;
        isLocal = true;
    }

    /// <summary>A uniform draw in [0, <paramref name="overVal"/>) below <paramref name="chancesVal"/>.</summary>
    public static bool random(int chancesVal, int overVal)
    {
        if (overVal < chancesVal) throw new ArgumentOutOfRangeException(nameof(chancesVal), "Chances above over value");
        return SurpriseEventObject.randomSource.Next(0, overVal) < chancesVal;
    }

    protected override IEnumerator checkTriggerResolver()
    {
        isChecked = random(chances, over);
        yield break;
    }
}
