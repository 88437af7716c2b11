using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Prefs;

/// <summary>
/// The game's preferences: the calls of <see cref="PreferenceStore"/> on the store bound to the running runtime.
/// Without <see cref="Use"/>, the first call opens <see cref="DefaultPath"/>. The bound store is saved when the
/// application quits (<see cref="Application.Quitting"/>) if it has unsaved changes.
/// <para>A binding belongs to the runtime running when it was made; when another runtime starts, the first call drops
/// it, with a warning when it had unsaved changes. One made while no runtime runs is adopted by the next runtime, except
/// the default store of another folder: that runtime opens its own.</para>
/// </summary>
public static class Preferences
{
    /// <summary>File name of the default store in <see cref="Application.ConfigPath"/>.</summary>
    public const string FileName = "preferences.json";

    private static readonly object Gate = new();
    private static PreferenceStore? _store;
    private static Runtime? _owner;
    // Whether the bound store was opened at DefaultPath rather than given to Use.
    private static bool _storeIsDefault;
    private static bool _quitHooked;

    /// <summary>Path of the default store: <see cref="Application.ConfigPath"/>/preferences.json.</summary>
    public static string DefaultPath => Path.Combine(Application.ConfigPath, FileName);

    /// <summary>The bound store; opens the default store when none is bound (a file that cannot be read is set aside).</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (Gate)
            {
                EnsureCurrentRuntime();
                if (_store is null)
                {
                    Bind(new PreferenceStore(DefaultPath));
                    _storeIsDefault = true;
                }
                return _store!;
            }
        }
    }

    /// <summary>Binds <paramref name="store"/> for the running runtime. A previously bound store with unsaved
    /// changes is saved first.</summary>
    /// <exception cref="IOException">When the previous store cannot be saved; the binding is then unchanged.</exception>
    public static void Use(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (Gate)
        {
            EnsureCurrentRuntime();
            if (ReferenceEquals(_store, store)) return;
            _store?.Save();
            Bind(store);
        }
    }

    /// <inheritdoc cref="PreferenceStore.GetInt"/>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.GetFloat"/>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.GetString"/>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.SetInt"/>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <inheritdoc cref="PreferenceStore.SetFloat"/>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <inheritdoc cref="PreferenceStore.SetString"/>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <inheritdoc cref="PreferenceStore.HasKey"/>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <inheritdoc cref="PreferenceStore.GetValue"/>
    public static object? GetValue(string key) => Store.GetValue(key);

    /// <inheritdoc cref="PreferenceStore.DeleteKey"/>
    public static bool DeleteKey(string key) => Store.DeleteKey(key);

    /// <inheritdoc cref="PreferenceStore.DeleteAll"/>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Raised with the failure when <see cref="Save"/> could not write the file (a full or read-only folder).</summary>
    public static event Action<IOException>? SaveFailed;

    /// <summary>Writes the values when there are unsaved changes. A write that fails is logged with the file and the reason
    /// and raised through <see cref="SaveFailed"/>; the changes stay pending for the next save, and play goes on.</summary>
    public static void Save()
    {
        SettleSave();
        try
        {
            Store.Save();
        }
        catch (IOException ex)
        {
            ReportFailure(ex);
        }
    }

    private static Task? _pendingSave;

    /// <summary>As <see cref="Save"/>, with the file written on a worker while the frames go on. The frame thread waits
    /// for it, and reports a failure as <see cref="Save"/> does, at the next frame or the next <see cref="Save"/>,
    /// whichever comes first; without a running runtime it saves at once.</summary>
    public static void SaveBehind()
    {
        SettleSave();
        var store = Store;
        if (!store.IsDirty) return;
        if (Runtime.Current is null)
        {
            Save();
            return;
        }
        // A thread of its own: at start-up the pool is busy preparing the first scenes.
        var pending = Task.Factory.StartNew(store.Save, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _pendingSave = pending;
        SettleNextFrame(pending).Forget();
    }

    private static async Task SettleNextFrame(Task pending)
    {
        await FrameTasks.NextFrame();
        if (_pendingSave == pending) SettleSave();
    }

    /// <summary>Waits for a save that <see cref="SaveBehind"/> started, and reports its failure.</summary>
    public static void SettleSave()
    {
        if (_pendingSave is not { } pending) return;
        _pendingSave = null;
        try
        {
            pending.GetAwaiter().GetResult();
        }
        catch (IOException ex)
        {
            ReportFailure(ex);
        }
    }

    // Said as an error once; the next failures of the same folder are warnings.
    private static void ReportFailure(IOException ex)
    {
        if (_saveFailureLogged) Log.Warning($"PREFS: {ex.Message}");
        else Log.Error($"PREFS: {ex.Message}");
        _saveFailureLogged = true;
        SaveFailed?.Invoke(ex);
    }

    private static bool _saveFailureLogged;

    /// <summary>Whether a save of the bound store failed since its runtime started (the folder is full or read-only).</summary>
    public static bool HasSaveFailed
    {
        get
        {
            lock (Gate)
            {
                EnsureCurrentRuntime();
                return _saveFailureLogged;
            }
        }
    }

    private static void Bind(PreferenceStore store)
    {
        _store = store;
        _storeIsDefault = false;
        _owner = Runtime.Current;
        if (_quitHooked) return;
        Application.Quitting += SaveOnQuit;
        _quitHooked = true;
    }

    // Application drops its subscribers when a runtime starts, so the quit hook is made again for each runtime.
    private static void EnsureCurrentRuntime()
    {
        var current = Runtime.Current;
        if (_owner == current) return;
        // A default store opened while no runtime ran is of the folder of the runtime before: kept for another folder,
        // it would write another player's file and leave this one's unread.
        if (_owner is null && _store is not null && (!_storeIsDefault || IsDefaultPath(_store)))
        {
            _owner = current;
            _quitHooked = false;
            Bind(_store);
            return;
        }
        _saveFailureLogged = false;
        // A save still being written belongs to the runtime that stopped: it ends first, its failure said in the log only.
        if (_pendingSave is { } pending)
        {
            _pendingSave = null;
            try
            {
                pending.GetAwaiter().GetResult();
            }
            catch (IOException ex)
            {
                Log.Warning($"PREFS: {ex.Message}");
            }
        }
        if (_store is { IsDirty: true })
            Log.Warning($"PREFS: unsaved changes of '{_store.FilePath}' were dropped: they were not saved before its runtime stopped.");
        _store = null;
        _owner = current;
        _quitHooked = false;
    }

    private static bool IsDefaultPath(PreferenceStore store)
        => string.Equals(store.FilePath, Path.GetFullPath(DefaultPath), StringComparison.Ordinal);

    private static void SaveOnQuit()
    {
        SettleSave();
        PreferenceStore? store;
        lock (Gate) store = _owner == Runtime.Current ? _store : null;
        try
        {
            store?.Save();
        }
        catch (IOException ex)
        {
            Log.Error($"PREFS: preferences were not saved at quit: {ex.Message}");
            SaveFailed?.Invoke(ex);
        }
    }
}
