using Kestrane.Game.Engine;
using qor.arena;

namespace qor.time;

/// <summary>A table of values by round time, in ascending <see cref="TimerParam.timeMark"/> order.</summary>
public class ScriptableTimerSteps : ScriptableTimerParams
{
    public TimerParam[] timerParamSteps = [];

    public bool hasParam() => timerParamSteps.Length > 0;

    public bool hasMultipleParams() => timerParamSteps.Length > 1;

    /// <summary>The step with the greatest mark strictly below <paramref name="timeStamp"/>; the last step when none is below.</summary>
    public TimerParam? getParam(float timeStamp)
    {
        if (timerParamSteps.Length == 0)
        {
            Debug.LogError("asking for param but timParams[] (of " + name + ") is empty");
            return null;
        }
        if (timerParamSteps.Length == 1) return timerParamSteps[0];
        for (var i = timerParamSteps.Length - 1; i >= 0; i--)
            if (timerParamSteps[i].timeMark < timeStamp) return timerParamSteps[i];
        return timerParamSteps[^1];
    }

    /// <summary>The step that applies at the current arena's round time; none, with an error, without an arena.</summary>
    public TimerParam? fetchTimeParam()
    {
        var arena = ArenaManager.get();
        if (arena is null)
        {
            Debug.LogError("fetching a time param (of " + name + ") but there is no arena manager");
            return null;
        }
        return getParam(arena.getElapsedTime());
    }
}
