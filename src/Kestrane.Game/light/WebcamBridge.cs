/// <summary>The camera capture; its lockers keep the front camera held.</summary>
public class WebcamBridge : KstObject
{
    private static readonly List<KstObject> _lockers = [];

    /// <summary>
    /// The list is static, so it is emptied before the first scene.
    /// </summary>
    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => _lockers.Clear();

    public static IReadOnlyList<KstObject> Lockers => _lockers;

    public static void addLocker(KstObject locker)
    {
        // A locker is held once, so a single removeLocker call undoes any number of addLocker
        // calls.
        if (!_lockers.Contains(locker)) _lockers.Add(locker);
    }

    public static void removeLocker(KstObject locker) => _lockers.Remove(locker);
}
