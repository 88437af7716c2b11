using Kestrane.Platform.Scenes;

namespace qor.capacities;

/// <summary>
/// Objects that block a property, each with a direction: negative blocks moves to the left, positive to the right,
/// 0 both ways.
/// </summary>
public class CapacityPropertyLocker
{
    public readonly List<GameObject> list = [];
    public readonly List<int> direction = [];

    public void addLock(GameObject locker, int dir)
    {
        if (list.Contains(locker)) return;
        list.Add(locker);
        direction.Add(dir);
    }

    public void removeLock(GameObject locker)
    {
        var i = list.IndexOf(locker);
        if (i < 0) return;
        list.RemoveAt(i);
        direction.RemoveAt(i);
    }

    public bool isLocked() => list.Count > 0;

    /// <summary>None without lockers; −1 or 1 when only that side is blocked; 0 when both are.</summary>
    public int? getLockDirection()
    {
        if (list.Count == 0) return null;
        var left = false;
        var right = false;
        for (var i = 0; i < direction.Count; i++)
        {
            var d = direction[i];
            if (d <= 0) left = true;
            if (d >= 0) right = true;
        }
        if (left && right) return 0;
        return left ? -1 : 1;
    }
}
