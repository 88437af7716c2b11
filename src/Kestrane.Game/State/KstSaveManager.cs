using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Files;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Serialization.Nrbf;

namespace Kestrane.Game.State;

/// <summary>
/// Owns the one saved game of the process and its files in the persistent data folder: the save "kstSave.save", its
/// backup copy "kstSave.save.bak", dated copies in "saveBackups" and copies of cleared games in "saveBackups/old".
/// Every write replaces a file in one step (temporary file, flush, rename), so a kill at any instant leaves either the
/// old or the new file. A file that cannot be read is copied into "saveBackups/unreadable" and the game is taken back
/// from the backup copy, else from the newest readable dated copy, before a new one is created; the damaged file is
/// only removed once its copy is in place, and a missing save is also taken back from the copies.
/// </summary>
/// <remarks>
/// Volatile phases: callers open one with <c>save(true)</c> then <c>setVolatileState(true)</c> and close it with
/// <c>setVolatileState(false)</c> then <c>save(true)</c>. While the mark is set, writes store the volatile state in the
/// save only; the backup copy and the dated copies keep the state from before the phase, so a volatile save found at
/// start is replaced by a clean backup.
/// </remarks>
public class KstSaveManager
{
    public const string SaveName = "kstSave.save";
    public const string BackupSaveName = SaveName + ".bak";
    public const string SaveBackupsFolder = "/saveBackups";
    public const string OldSavesFolder = "/old";
    public const string UnreadableSavesFolder = "/unreadable";
    public const string DatedCopyFormat = "{0}/ch{1}_{2:yyyy_MM_ddTHH_mm_ss}.save";
    public const string DatedCopyPattern = "ch*.save";
    public const int MaxDatedCopies = 100;

    private const string DatedCopyTimeFormat = "yyyy_MM_ddTHH_mm_ss";

    public delegate void SaveStateSaved();

    public delegate void SaveChanged();

    public delegate void SaveCleared();

    private static KstSaveManager? _manager;

    /// <summary>The local clock that dates the copies; tests set it.</summary>
    internal static Func<DateTime> now = () => DateTime.Now;

    internal KstSaveState? saveState;
    private readonly NrbfSerializer bf;
    private bool isSaveLoadSecondAttempt;

    /// <summary>Raised after every write of the save file (a write behind: once it is handed to its worker).</summary>
    public static event SaveStateSaved? OnSaveStateSaved;

    /// <summary>Raised after a saved game was loaded non-volatile or created.</summary>
    public static event SaveChanged? OnSaveChanged;

    /// <summary>Raised after the held saved game was dropped.</summary>
    public static event SaveCleared? OnSaveCleared;

    private KstSaveManager(bool writeBehind = false)
    {
        // Stored first: the load below already reaches the manager through the static accessors.
        _manager = this;
        bf = KstSaveFormat.createSerializer();
        removeStaleTemporaryFiles();
        clearFoldersInTheWay();
        if (loadSave(false))
        {
            if (writeBehind) warmUpEncoding();
            return;
        }
        if (writeBehind) createSaveWritingBehind();
        else createSave();
    }

    // The first encoding of a game pays for its reflection and code: a worker decodes the loaded file into a copy of its
    // own and encodes that, so the first save of the session (a chapter's swap) does not stop a frame for it.
    private static void warmUpEncoding()
    {
        if (Runtime.Current is null) return;
        var bytes = new MemoryStream();
        try
        {
            using var file = GameFiles.OpenRead(savePath);
            file.CopyTo(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read a moment ago: a file gone since leaves the first save to pay for itself.
            return;
        }
        bytes.Position = 0;
        Task.Run(() =>
        {
            var serializer = KstSaveFormat.createSerializer();
            serializer.Serialize(Stream.Null, serializer.Deserialize<KstSaveState>(bytes));
        }).Forget();
    }

    /// <summary>The instance, created (and the saved game loaded or created) on first access.</summary>
    public static KstSaveManager manager => _manager ?? create();

    /// <summary>The instance at the game's start: a new game it makes is held at once and its files are written on a
    /// worker while the first frames run (see <see cref="settleWrites"/>).</summary>
    public static KstSaveManager startUp() => _manager ?? new KstSaveManager(writeBehind: true);

    public bool IsStateVolatile { get; set; }

    /// <summary>Waits for the new game's files still being written behind, if a manager started them.</summary>
    public static void settleWritesBehind() => _manager?.settleWrites();

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain()
    {
        settleWritesBehind();
        _manager = null;
        now = () => DateTime.Now;
    }

    public static KstSaveManager create() => new();

    public static string getStamp() => string.Format(CultureInfo.InvariantCulture, "<color=#bb7cee>{0}</color> | ", nameof(KstSaveManager));

    /// <summary>The held saved game; none (with a warning) between a failed load or a clear and the creation that follows.</summary>
    public static KstSaveState? getSaveState()
    {
        var state = manager.saveState;
        if (state == null) Debug.LogWarning(getStamp() + " No save state? There should be one!");
        return state;
    }

    public bool hasSave() => saveState != null;

    private static string persistentPath => Application.PersistentDataPath;

    private static string savePath => persistentPath + "/" + SaveName;

    private static string backupPath => persistentPath + "/" + BackupSaveName;

    private static string backupsFolder => persistentPath + SaveBackupsFolder;

    /// <summary>Reads the save file. A volatile file is replaced by its backup copy; an unreadable one is set aside and the game taken back from a copy.</summary>
    public bool loadSave(bool fromResetSaveToBackup)
    {
        settleWrites();
        if (!GameFiles.Exists(savePath))
        {
            warn(" <b>No save found</b>, aborting loadSave()");
            isSaveLoadSecondAttempt = false;
            // A kill during a restore can leave the copies without the save: the game is taken back from them.
            return !fromResetSaveToBackup && restoreFromCopies();
        }

        KstSaveState state;
        try
        {
            state = read(savePath);
        }
        catch (Exception e) when (isUnreadable(e))
        {
            warn(string.Format(CultureInfo.InvariantCulture,
                " <color=red>Couldn't deserialize save, delete file and abort loading (Exception: {0})\n\n{1}\n{2}</color>", e.GetType().Name, e.Message, e.StackTrace));
            keepAside(savePath);
            dropState();
            isSaveLoadSecondAttempt = false;
            // A copy being restored that fails is the restorer's to report; a failed start goes on to the copies.
            if (fromResetSaveToBackup) return false;
            if (restoreFromCopies()) return true;
            // Its copy is in the unreadable folder: the file goes only now, before a new game takes its place.
            GameFiles.Delete(savePath);
            return false;
        }

        saveState = state;
        warn(string.Format(CultureInfo.InvariantCulture, " <b>Save loaded!</b> (v: {0}, guid: {1}), {2}", state.version, state.uid, state.saveData.isTutorialOver));
        if (!state.isVolatile)
        {
            OnSaveChanged?.Invoke();
            isSaveLoadSecondAttempt = false;
            return true;
        }
        if (fromResetSaveToBackup)
        {
            warn(" <color=red>Save backup was marked as volatile, abort and clean up</color>");
            cleanUp();
            return false;
        }
        warn(" <color=yellow><b>Save is volatile!</b> Trying to retrieve backup</color>");
        if (resetSaveToBackup(BackupSaveName) || restoreFromDatedCopies())
        {
            if (!isSaveLoadSecondAttempt)
            {
                isSaveLoadSecondAttempt = true;
                return loadSave(false);
            }
            warn("   L <color=yellow><b>Second try to load save</b>, delete file and abort loading</color>");
            isSaveLoadSecondAttempt = false;
            cleanUp();
            return false;
        }
        warn("   L <color=yellow><b>Couldn't find any backup</b>, delete file and abort loading</color>");
        cleanUp();
        return false;
    }

    /// <summary>Makes, writes and backs up a new saved game.</summary>
    public void createSave()
    {
        settleWrites();
        warn(" <b>createSave</b>");
        var state = new KstSaveState();
        state.initSaveState();
        // A folder that takes no write still gives a game to play; the player is told it is not kept.
        var written = tryWrite(state, "the new saved game");
        saveState = state;
        if (written)
        {
            warn(" <b>Save created!</b> (uid: " + state.uid + ")");
            createSaveBackup();
        }
        OnSaveChanged?.Invoke();
    }

    // Writes behind (a new game made at start-up, the saves around a chapter's swap): the bytes are taken on the frame
    // thread and the durable writes (the file, then the dated copy and the backup copy, each a temporary file flushed and
    // renamed) run on a worker. The frame thread waits for them before it touches the files again; it reports how they
    // went two frames on for a new game, and for a save once they are done (waiting for them at most a few seconds on),
    // so a slow disk never stops a frame.
    private sealed record PendingWrite(Task<(string? What, Exception? Fault)> Writes, string FileWhat, bool Copies, string? Written);

    private PendingWrite? _pendingWrite;
    private (string What, Exception Fault)? _copiesFault;

    private const int SettleFrames = 2;

    // Unscaled seconds a save's writes may take before the frame thread waits for them.
    private const float SettleAtMostSeconds = 5f;

    /// <summary>Whether writes made behind are still to be settled.</summary>
    public bool IsWritingBehind => _pendingWrite is not null;

    private void createSaveWritingBehind()
    {
        if (Runtime.Current is null)
        {
            createSave();
            return;
        }
        warn(" <b>createSave</b>");
        var state = new KstSaveState();
        state.initSaveState(savePrefsBehind: true);
        saveState = state;
        if (!tryTakeBytes(state, "the new saved game", out var bytes))
        {
            OnSaveChanged?.Invoke();
            return;
        }
        writeBehind(bytes, "the new saved game", prepareCopies(), copies: true, written: " <b>Save created!</b> (uid: " + state.uid + ")");
        OnSaveChanged?.Invoke();
    }

    /// <summary>As <see cref="save"/>, with the file and its copies written by a worker: the held game is encoded now, and
    /// the writes are waited for before the files are touched again and two frames on at the latest, when a refusal is
    /// logged and told on screen. Without a running frame loop it is <see cref="save"/>.</summary>
    /// <exception cref="InvalidOperationException">No saved game is held.</exception>
    /// <exception cref="NrbfFormatException">The graph cannot be encoded; nothing is written.</exception>
    public void saveWritingBehind(bool updateBackup = false)
    {
        if (Runtime.Current is null)
        {
            save(updateBackup);
            return;
        }
        settleWrites();
        var state = saveState ?? throw new InvalidOperationException(getStamp() + "no saved game is held, there is nothing to write.");
        if (!tryTakeBytes(state, "the saved game", out var bytes)) return;
        writeBehind(bytes, "the saved game", updateBackup ? prepareCopies() : null, updateBackup, written: null);
        OnSaveStateSaved?.Invoke();
    }

    private bool tryTakeBytes(KstSaveState state, string what, out byte[] bytes)
    {
        try
        {
            GameFiles.CreateDirectory(persistentPath);
            using var buffer = new MemoryStream();
            bf.Serialize(buffer, state);
            bytes = buffer.ToArray();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KstSaveFailureNotice.report(what, e);
            bytes = [];
            return false;
        }
    }

    private void writeBehind(byte[] bytes, string fileWhat, string? datedCopyPath, bool copies, string? written)
    {
        // The files are taken here: a worker late past its runtime's end still writes into that runtime's folder.
        var file = GameFiles.AtomicWriteOf(savePath);
        var backup = GameFiles.AtomicWriteOf(backupPath);
        var copy = datedCopyPath is null ? null : GameFiles.AtomicWriteOf(datedCopyPath);
        // A thread of its own: at start-up the pool is busy with the first scenes' preparation.
        var writes = Task.Factory.StartNew(() => writeFiles(bytes, fileWhat, file, backup, copy), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var pending = _pendingWrite = new PendingWrite(writes, fileWhat, copies, written);
        (written is null ? settleWhenDone(pending) : settleWithinFrames()).Forget();
        // A quit in the next frames still leaves the game on the disk.
        Application.Quitting += settleWrites;
    }

    // The dated copy's path, with its folder made and the oldest copy over the limit removed; null (the fault kept for
    // the report) when the folder refuses.
    private string? prepareCopies()
    {
        if (IsStateVolatile) return null;
        try
        {
            makeFolder(backupsFolder);
            var copies = datedCopiesOldestFirst(backupsFolder);
            if (copies.Count > MaxDatedCopies) GameFiles.Delete(copies[0].Path);
            return datedCopyPath(backupsFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _copiesFault = ("the copies of the saved game", e);
            return null;
        }
    }

    // On the worker: no log and no notice here, the frame thread gives them when it settles.
    private static (string? What, Exception? Fault) writeFiles(byte[] bytes, string fileWhat, Action<byte[]> file, Action<byte[]> backup, Action<byte[]>? datedCopy)
    {
        try
        {
            file(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (fileWhat, e);
        }
        if (datedCopy is null) return (null, null);
        try
        {
            datedCopy(bytes);
            backup(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("the copies of the saved game", e);
        }
        return ("", null);
    }

    private async Task settleWithinFrames()
    {
        await FrameTasks.Frames(SettleFrames);
        settleWrites();
    }

    private async Task settleWhenDone(PendingWrite pending)
    {
        await FrameTasks.WaitUntilOrTimeout(() => pending.Writes.IsCompleted, SettleAtMostSeconds);
        // A later write settled this one already.
        if (_pendingWrite == pending) settleWrites();
    }

    /// <summary>Waits for the writes still going behind, if any, and reports how they went.</summary>
    public void settleWrites()
    {
        // The preferences a new game resets are written behind with it.
        Kestrane.Platform.Prefs.Preferences.SettleSave();
        if (_pendingWrite is not { } pending) return;
        _pendingWrite = null;
        Application.Quitting -= settleWrites;
        var (what, fault) = pending.Writes.GetAwaiter().GetResult();
        if (fault is not null && what == pending.FileWhat)
        {
            _copiesFault = null;
            KstSaveFailureNotice.report(what, fault);
            return;
        }
        if (pending.Written is { } written) warn(written);
        if (fault is not null) KstSaveFailureNotice.report(what!, fault);
        else if (_copiesFault is { } refused) KstSaveFailureNotice.report(refused.What, refused.Fault);
        else if (what == "") warn(" <b>Save backup created/updated!</b>");
        else if (pending.Copies) warn(" Save is volatile, backups kept as they were");
        _copiesFault = null;
    }

    /// <summary>Writes the held saved game over the file; with <paramref name="updateBackup"/> refreshes the copies.
    /// A write that the folder refuses (full, read-only) leaves the previous file unchanged, is logged and told on screen
    /// (<see cref="KstSaveFailureNotice"/>), and play goes on with the game in memory.</summary>
    /// <exception cref="InvalidOperationException">No saved game is held.</exception>
    /// <exception cref="NrbfFormatException">The graph cannot be encoded (a type outside the saved game's classes); the previous file is unchanged.</exception>
    public void save(bool updateBackup = false)
    {
        settleWrites();
        var state = saveState ?? throw new InvalidOperationException(getStamp() + "no saved game is held, there is nothing to write.");
        if (!tryWrite(state, "the saved game")) return;
        if (updateBackup) createSaveBackup();
        OnSaveStateSaved?.Invoke();
    }

    /// <summary>Adds a dated copy and refreshes the backup copy, both only while the saved game is not volatile.</summary>
    public void createSaveBackup()
    {
        settleWrites();
        if (!GameFiles.Exists(savePath))
        {
            Debug.LogError(getStamp() + " Couldn't find save to make a backup");
            return;
        }
        if (manager.IsStateVolatile)
        {
            warn(" Save is volatile, backups kept as they were");
            return;
        }
        try
        {
            makeFolder(backupsFolder);
            var copies = datedCopiesOldestFirst(backupsFolder);
            if (copies.Count > MaxDatedCopies) GameFiles.Delete(copies[0].Path);
            GameFiles.CopyAtomic(savePath, datedCopyPath(backupsFolder));
            GameFiles.CopyAtomic(savePath, backupPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KstSaveFailureNotice.report("the copies of the saved game", e);
            return;
        }
        warn(" <b>Save backup created/updated!</b>");
    }

    /// <summary>
    /// Replaces the saved game with a copy: "kstSave.save.bak", or "/saveBackups/" + a dated copy's file name. A copy that
    /// cannot be read or is volatile is refused before anything is touched.
    /// </summary>
    /// <returns>Whether the copy was restored and loaded; on false the held saved game and its file are unchanged.</returns>
    public bool resetSaveToBackup(string backupName)
    {
        settleWrites();
        ArgumentNullException.ThrowIfNull(backupName);
        var path = persistentPath + "/" + backupName;
        if (!GameFiles.Exists(path))
        {
            Debug.LogError(getStamp() + " Couldn't find backup save to retrieve");
            return false;
        }
        KstSaveState copy;
        try
        {
            copy = read(path);
        }
        catch (Exception e) when (isUnreadable(e))
        {
            warn(string.Format(CultureInfo.InvariantCulture, " <color=red>Couldn't deserialize backup save {0} (Exception: {1}: {2})</color>", backupName, e.GetType().Name, e.Message));
            // The backup copy is set aside; dated copies stay where they are for the player to see.
            if (string.Equals(Path.GetFullPath(path), Path.GetFullPath(backupPath), StringComparison.Ordinal)) setAside(path);
            return false;
        }
        if (copy.isVolatile)
        {
            warn(" <color=red>Save backup was marked as volatile, abort and clean up</color>");
            if (string.Equals(Path.GetFullPath(path), Path.GetFullPath(backupPath), StringComparison.Ordinal)) GameFiles.Delete(path);
            return false;
        }

        var kept = saveState;
        GameFiles.CopyAtomic(path, savePath);
        if (!loadSave(true))
        {
            // Read a moment ago, so only the file system can fail here: give the player the game they had.
            saveState = kept;
            if (kept != null) write(kept);
            warn(" Save backup couldn't be loaded, current save kept");
            return false;
        }
        setVolatileState(false);
        warn(" <b>Save backup retrieved!</b>");
        return true;
    }

    /// <summary>Whether <see cref="resetSaveToBackup"/> would take this copy: it exists, reads and is not volatile. Touches nothing.</summary>
    public bool isRestorableBackup(string backupName)
    {
        settleWrites();
        ArgumentNullException.ThrowIfNull(backupName);
        var path = persistentPath + "/" + backupName;
        if (!GameFiles.Exists(path)) return false;
        try
        {
            return !read(path).isVolatile;
        }
        catch (Exception e) when (isUnreadable(e))
        {
            return false;
        }
    }

    /// <summary>Sets the volatile mark; clearing it writes the file.</summary>
    public void setVolatileState(bool isVolatile) => setVolatileState(isVolatile, write: true);

    /// <summary>Closes a volatile phase as <c>setVolatileState(false)</c> then <c>save(true)</c> do, in one write of the
    /// file and its copies made behind (<see cref="saveWritingBehind"/>).</summary>
    public void endVolatilePhaseWritingBehind()
    {
        setVolatileState(false, write: false);
        if (saveState != null) saveWritingBehind(true);
    }

    private void setVolatileState(bool isVolatile, bool write)
    {
        warn(string.Format(CultureInfo.InvariantCulture, " <color=yellow><b>Setting save volatile: {0}</b></color>", isVolatile));
        IsStateVolatile = isVolatile;
        if (saveState == null) return;
        saveState.isVolatile = isVolatile;
        if (!isVolatile && write) save(false);
    }

    /// <summary>Writes the held game, copies it into "saveBackups/old", drops it and creates a new one.</summary>
    public void clearSave()
    {
        settleWrites();
        if (saveState != null)
        {
            save(false);
            var oldFolder = backupsFolder + OldSavesFolder;
            try
            {
                if (!GameFiles.Exists(savePath))
                {
                    Debug.LogError(getStamp() + " Couldn't find save to make a backup");
                    // A folder that never took the game has no file to keep: the new game still replaces it in memory.
                    if (!KstSaveFailureNotice.HasFailed) return;
                }
                else
                {
                    makeFolder(backupsFolder);
                    makeFolder(oldFolder);
                    GameFiles.CopyAtomic(savePath, datedCopyPath(oldFolder));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The cleared game's file stays where it is: the new game could not be written over it either.
                KstSaveFailureNotice.report("the copy of the cleared game", e);
            }
            var uid = saveState.uid;
            saveState = null;
            warn(" Save cleared (guid: " + uid + ")");
            OnSaveCleared?.Invoke();
        }
        createSave();
    }

    /// <summary>Clears the game keeping the first-launch flag, the no-save-panel flag and the endings reached.</summary>
    public void clearGameSave()
    {
        settleWrites();
        warn(" <color=#F58A4B><b>CLEARING</b> game save</color>");
        var old = saveState ?? throw new InvalidOperationException(getStamp() + "no saved game is held, there is nothing to clear.");
        var isFirstTime = old.isFirstTime;
        var shouldShowNoSavePanel = old.saveData.shouldShowNoSavePanelOnNextLaunch;
        var endings = old.saveData.achievementEndings;
        manager.clearSave();
        var state = saveState ?? throw new InvalidOperationException(getStamp() + "the cleared game was not replaced.");
        state.isFirstTime = isFirstTime;
        state.saveData.shouldShowNoSavePanelOnNextLaunch = shouldShowNoSavePanel;
        state.saveData.achievementEndings = endings;
        state.saveData.isLightLockVignettingLocked = false;
        state.saveData.isLastChapterVignettingLocked = false;
    }

    /// <summary>Deletes the save file and its backup copy when present.</summary>
    public static bool deleteSave()
    {
        _manager?.settleWrites();
        if (GameFiles.Exists(savePath)) GameFiles.Delete(savePath);
        if (GameFiles.Exists(backupPath)) GameFiles.Delete(backupPath);
        return true;
    }

    /// <summary>The dated copies of a folder, oldest first: by the time in their name, then by write time.</summary>
    internal static List<GameFileEntry> datedCopiesOldestFirst(string folder) => GameFiles.ListFiles(folder, DatedCopyPattern)
        .OrderBy(e => datedCopyTime(e) ?? e.LastWriteTimeUtc.ToLocalTime())
        .ThenBy(e => e.LastWriteTimeUtc)
        .ToList();

    private static DateTime? datedCopyTime(GameFileEntry entry)
    {
        var name = Path.GetFileNameWithoutExtension(entry.Path);
        var underscore = name.IndexOf('_');
        return underscore > 0 && DateTime.TryParseExact(name[(underscore + 1)..], DatedCopyTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
            ? time
            : null;
    }

    private string datedCopyPath(string folder) =>
        string.Format(CultureInfo.InvariantCulture, DatedCopyFormat, folder, (int)(saveState?.saveData.currentChapter ?? eChapter.zero), now());

    // The backup copy first, then the dated copies from the newest; the first that loads wins.
    private bool restoreFromCopies() => (GameFiles.Exists(backupPath) && resetSaveToBackup(BackupSaveName)) || restoreFromDatedCopies();

    private bool restoreFromDatedCopies()
    {
        if (!GameFiles.DirectoryExists(backupsFolder)) return false;
        var copies = datedCopiesOldestFirst(backupsFolder);
        for (var i = copies.Count - 1; i >= 0; i--)
        {
            var name = Path.GetFileName(copies[i].Path);
            warn(" Trying dated save " + name);
            if (!resetSaveToBackup(SaveBackupsFolder + "/" + name)) continue;
            warn(" Game taken back from dated save " + name);
            return true;
        }
        return false;
    }

    private KstSaveState read(string path)
    {
        using var stream = GameFiles.OpenRead(path);
        var state = bf.Deserialize<KstSaveState>(stream);
        // Every game gets its uid when it is created: a file without one is not a saved game.
        if (string.IsNullOrEmpty(state.uid)) throw new NrbfFormatException($"'{Path.GetFileName(path)}' holds no game uid; it is not a saved game.");
        // A value outside the chapters, characters and levels the game plays would leave it nowhere to go.
        if (KstSaveCheck.findFault(state) is { } fault) throw new NrbfFormatException($"'{Path.GetFileName(path)}' cannot be played: {fault}.");
        return state;
    }

    // Writes the state; a refused write is reported and gives false.
    private bool tryWrite(KstSaveState state, string what)
    {
        try
        {
            write(state);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KstSaveFailureNotice.report(what, e);
            return false;
        }
    }

    private void write(KstSaveState state)
    {
        GameFiles.CreateDirectory(persistentPath);
        GameFiles.ReplaceAtomic(savePath, stream => bf.Serialize(stream, state));
    }

    private static bool isUnreadable(Exception e) => e is NrbfFormatException or IOException or UnauthorizedAccessException;

    private void cleanUp()
    {
        deleteSave();
        warn(" Save file deleted");
        dropState();
        isSaveLoadSecondAttempt = false;
    }

    private void dropState()
    {
        var uid = saveState?.uid ?? "[null]";
        saveState = null;
        warn(" Save cleared (guid: " + uid + ")");
        OnSaveCleared?.Invoke();
    }

    // Moves an unreadable file for inspection instead of deleting it.
    private static void setAside(string path)
    {
        var target = unreadableTarget(path);
        GameFiles.Move(path, target, overwrite: false);
        warn(" Unreadable save moved to " + target);
    }

    // Copies an unreadable file for inspection; the file itself stays until its replacement is in place.
    private static void keepAside(string path)
    {
        var target = unreadableTarget(path);
        try
        {
            GameFiles.CopyAtomic(path, target);
            warn(" Unreadable save copied to " + target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot even be opened cannot be copied: it is moved instead.
            setAside(path);
        }
    }

    private static string unreadableTarget(string path)
    {
        var folder = backupsFolder + UnreadableSavesFolder;
        makeFolder(backupsFolder);
        makeFolder(folder);
        var stem = folder + "/" + Path.GetFileName(path) + "_" + now().ToString(DatedCopyTimeFormat, CultureInfo.InvariantCulture);
        var target = stem;
        for (var n = 2; GameFiles.Exists(target) || GameFiles.DirectoryExists(target); n++) target = stem + "_" + n;
        return target;
    }

    // Creates a folder of the save; a file standing in its place is renamed beside it first.
    private static void makeFolder(string folder)
    {
        if (GameFiles.Exists(folder))
        {
            var stem = folder + "_" + now().ToString(DatedCopyTimeFormat, CultureInfo.InvariantCulture);
            var target = stem;
            for (var n = 2; GameFiles.Exists(target) || GameFiles.DirectoryExists(target); n++) target = stem + "_" + n;
            GameFiles.Move(folder, target, overwrite: false);
            warn(" A file stood where the folder " + Path.GetFileName(folder) + " belongs; it was moved to " + target);
        }
        GameFiles.CreateDirectory(folder);
    }

    // Folders standing where the save or its backup copy belong would make every write fail: they are set aside.
    private static void clearFoldersInTheWay()
    {
        foreach (var path in (string[])[savePath, backupPath])
        {
            if (!GameFiles.DirectoryExists(path)) continue;
            var target = unreadableTarget(path);
            GameFiles.MoveDirectory(path, target);
            warn(" A folder stood where the file " + Path.GetFileName(path) + " belongs; it was moved to " + target);
        }
    }

    // Temporary files of writes that a kill interrupted before their rename: the save's and the copies' own.
    private static void removeStaleTemporaryFiles()
    {
        removeTemporaryFiles(persistentPath, "." + SaveName + "*.tmp");
        foreach (var folder in (string[])[backupsFolder, backupsFolder + OldSavesFolder, backupsFolder + UnreadableSavesFolder])
            removeTemporaryFiles(folder, ".*.tmp");
    }

    private static void removeTemporaryFiles(string folder, string pattern)
    {
        if (!GameFiles.DirectoryExists(folder)) return;
        foreach (var stale in GameFiles.ListFiles(folder, pattern))
        {
            GameFiles.Delete(stale.Path);
            warn(" Removed the unfinished write " + Path.GetFileName(stale.Path));
        }
    }

    private static void warn(string message) => Debug.LogWarning(getStamp() + message);
}
