using System.Collections;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Engine;

/// <summary>Frame-stepped routines a component starts.</summary>
public static class HalperRoutine
{
    public static IEnumerator processTimer(float time)
    {
        while (time > 0f)
        {
            time -= FrameTime.DeltaTime;
            yield return null;
        }
    }

    /// <summary>Advances every routine of the shared list once per frame, dropping each as it ends, until the list is empty.</summary>
    public static IEnumerator processProcess(List<IEnumerator> processList)
    {
        while (processList.Count > 0)
        {
            var i = 0;
            while (i < processList.Count)
            {
                if (processList[i].MoveNext()) i++;
                else processList.RemoveAt(i);
            }
            yield return null;
        }
    }
}
