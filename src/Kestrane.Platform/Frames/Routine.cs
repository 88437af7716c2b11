using System.Collections;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Frames;

/// <summary>
/// A frame-stepped routine running on a behaviour. Yield <c>null</c> to wait a frame, or a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// <see cref="WaitForEndOfFrame"/>, a nested <see cref="IEnumerator"/> (run at once, to its end), another <see cref="Routine"/>
/// or a <see cref="SceneOperation"/>. It stops when its behaviour's object is deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(4);

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal RoutineWait Wait;
    internal double WaitUntilTime;
    internal object? WaitTarget;
    internal int LastStepFrame;

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        WaitTarget = null;
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Step(TimeState time)
    {
        LastStepFrame = time.FrameCount;
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Logging.Log.Exception(ex, Owner);
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); return; }
                continue;
            }
            if (Classify(top.Current, time)) return;
        }
    }

    /// <summary>True when the yielded value makes the routine wait; false when it continues at once.</summary>
    private bool Classify(object? yielded, TimeState time)
    {
        WaitTarget = null;
        switch (yielded)
        {
            case null:
                Wait = RoutineWait.NextFrame;
                return true;
            case WaitForSeconds s:
                Wait = RoutineWait.ScaledTime;
                WaitUntilTime = time.Time + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                Wait = RoutineWait.UnscaledTime;
                WaitUntilTime = time.UnscaledTime + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                Wait = RoutineWait.EndOfFrame;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            case WaitUntil or WaitWhile or Routine or SceneOperation:
                WaitTarget = yielded;
                Wait = RoutineWait.Condition;
                return !ConditionMet();
            default:
                Wait = RoutineWait.NextFrame;
                return true;
        }
    }

    /// <summary>Whether the routine may resume in the routine phase of this frame.</summary>
    internal bool IsDue(TimeState time)
    {
        if (LastStepFrame >= time.FrameCount) return false;
        return Wait switch
        {
            RoutineWait.NextFrame => true,
            RoutineWait.ScaledTime => time.Time >= WaitUntilTime,
            RoutineWait.UnscaledTime => time.UnscaledTime >= WaitUntilTime,
            RoutineWait.Condition => ConditionMet(),
            _ => false,
        };
    }

    private bool ConditionMet()
    {
        try
        {
            return WaitTarget switch
            {
                WaitUntil u => u.Predicate(),
                WaitWhile w => !w.Predicate(),
                Routine r => !r.IsRunning,
                SceneOperation op => op.IsDone,
                _ => true,
            };
        }
        catch (Exception ex)
        {
            Logging.Log.Exception(ex, Owner);
            Stop();
            return false;
        }
    }
}
