/*
 * Keeps routines in start order and steps them against a shared clock. Start runs a body's first
 * step at once; the frame phase and then the end-of-frame pass run later ones. Only that last pass
 * removes stopped routines, so indexes hold while the loops run.
 */
using System.Collections;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Frames;

/// <summary>Resumes the routines of one runtime: most in the routine phase, end-of-frame waits after rendering.</summary>
internal sealed class RoutineScheduler(TimeState time)
{
    private readonly List<Routine> _routines = [];

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        routine.Step(time);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    public void RunFramePhase()
    {
        // Taken before the loop because a step may start routines, which are appended after having
        // their own first step.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Wait != RoutineWait.EndOfFrame && r.IsDue(time)) r.Step(time);
        }
    }

    public void RunEndOfFrame()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Wait == RoutineWait.EndOfFrame) r.Step(time);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }
}
