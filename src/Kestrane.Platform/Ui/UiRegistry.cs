/*
 * Keeps shared UI lists and an event system for one runtime, emptied lazily: every accessor runs
 * Sync first, so a runtime change takes effect at the next access.
 */
namespace Kestrane.Platform.Ui;

/// <summary>The live UI parts of the running runtime. Emptied when another runtime starts.</summary>
internal static class UiRegistry
{
    private static readonly List<Graphic> GraphicList = [];
    private static readonly List<Canvas> CanvasList = [];
    private static readonly List<LayoutGroup> GroupList = [];
    private static Runtime? _owner;

    public static List<Graphic> Graphics { get { Sync(); return GraphicList; } }

    public static List<Canvas> Canvases { get { Sync(); return CanvasList; } }

    public static List<LayoutGroup> LayoutGroups { get { Sync(); return GroupList; } }

    private static EventSystem? _eventSystem;

    /// <summary>
    /// The setter syncs before storing; otherwise the next read after a runtime change would wipe
    /// the new value.
    /// </summary>
    public static EventSystem? CurrentEventSystem { get { Sync(); return _eventSystem; } set { Sync(); _eventSystem = value; } }

    public static event Action? Cleared;

    private static void Sync()
    {
        if (Runtime.Current == _owner) return;
        // Recorded before clearing, so a Cleared handler that reads the registry returns early
        // from Sync instead of recursing.
        _owner = Runtime.Current;
        GraphicList.Clear();
        CanvasList.Clear();
        GroupList.Clear();
        _eventSystem = null;
        Cleared?.Invoke();
    }

    public static void EnsureCurrent() => Sync();
}
