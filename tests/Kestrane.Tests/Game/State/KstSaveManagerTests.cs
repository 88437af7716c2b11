/*
 * Exercises how the saved game is created, written, backed up, restored and cleared, using real
 * files in a temp folder. The constructor starts a runtime on that folder, resets static state,
 * puts a settable clock in place and records the manager's events. Reading KstSaveManager.manager
 * or calling startUp then loads or creates a game, so tests lay out their files before that, and
 * Restart plays the part of a new process. GameFiles.BeforeReplace lets a test watch, delay or
 * fail a write. The handlers and that hook are static, so Dispose has to take them off.
 */
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Files;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Serialization.Nrbf;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class KstSaveManagerTests : IDisposable
{
    /// <summary>
    /// The manager's log messages begin with this text. Messages cuts it off, so expected texts
    /// stay short.
    /// </summary>
    private const string Stamp = "<color=#bb7cee>KstSaveManager</color> | ";
    /// <summary>
    /// Dated copies take their name from the clock: with this time and chapter zero the name is
    /// ch0_2024_03_05T14_07_59.save.
    /// </summary>
    private static readonly DateTime Start = new(2024, 3, 5, 14, 7, 59);

    private readonly TempFolder _tmp = new();
    private readonly Runtime _rt;
    private readonly LogRecorder _log = new();
    private readonly List<string> _events = [];
    /// <summary>
    /// The manager's clock reads this field at each call, so a test moves time on by assigning it.
    /// </summary>
    private DateTime _now = Start;

    public KstSaveManagerTests()
    {
        _rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Path) });
        Preferences.Use(new PreferenceStore(_tmp.Combine("prefs.json")));
        KstSaveManager.initDomain();
        KstQueries.initDomain();
        ChapterController.currentChapter = null;
        ChapterController.isChapterOpened = false;
        // Neither this nor the lines around it read KstSaveManager.manager, so no game is loaded
        // or created until the test body asks for one. The clock and the handlers are thus in
        // place for the first load.
        KstSaveManager.now = () => _now;
        KstSaveManager.OnSaveChanged += OnChanged;
        KstSaveManager.OnSaveCleared += OnCleared;
        KstSaveManager.OnSaveStateSaved += OnSaved;
    }

    public void Dispose()
    {
        KstSaveManager.OnSaveChanged -= OnChanged;
        KstSaveManager.OnSaveCleared -= OnCleared;
        KstSaveManager.OnSaveStateSaved -= OnSaved;
        // A test that fails midway never reaches its own reset, and the hook would then act on the
        // writes of the next test.
        GameFiles.BeforeReplace = null;
        // Runs while the runtime and its folder still exist, since the manager's paths depend on
        // them.
        KstSaveManager.initDomain();
        _log.Dispose();
        _rt.Dispose();
        _tmp.Dispose();
    }

    private void OnChanged() => _events.Add("changed");

    private void OnCleared() => _events.Add("cleared");

    private void OnSaved() => _events.Add("saved");

    /// <summary>
    /// Worked out at each use, so it follows the runtime that is running. A test that replaces the
    /// runtime has to take its paths beforehand.
    /// </summary>
    private static string Pd => Application.PersistentDataPath;

    private static string SavePath => Pd + "/kstSave.save";

    private static string BackupPath => Pd + "/kstSave.save.bak";

    private static string Backups => Pd + "/saveBackups";

    /// <summary>
    /// Read anew each time, because clearing and restoring put another state object in place. Keep
    /// a local copy only to compare old with new.
    /// </summary>
    private static KstSaveState State => KstSaveManager.getSaveState()!;

    /// <summary>
    /// A message without the stamp gets a leading "!", so a log entry from elsewhere breaks an
    /// exact comparison and cannot pass for one of the manager's.
    /// </summary>
    private string[] Messages() => _log.Entries.Select(e => e.Message.StartsWith(Stamp, StringComparison.Ordinal) ? e.Message[Stamp.Length..] : "!" + e.Message).ToArray();

    /// <summary>
    /// Drops the manager in memory and reads the property again, which loads from the files as a
    /// new process would. The handlers stay attached, so the events of the load are recorded too.
    /// </summary>
    private static KstSaveManager Restart()
    {
        KstSaveManager.initDomain();
        return KstSaveManager.manager;
    }

    /// <summary>
    /// Looks only at the top level, so files in the "old" and "unreadable" subfolders are not
    /// counted. Ordinal order sorts by chapter first and by time within a chapter; a missing folder
    /// gives an empty list.
    /// </summary>
    private static string[] DatedCopies(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "ch*.save").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()! : [];

    /// <summary>
    /// Goes around the manager, so looking at a file neither changes the current game nor raises
    /// events.
    /// </summary>
    private static KstSaveState ReadFile(string path) =>
        KstSaveFormat.createSerializer().Deserialize<KstSaveState>(new MemoryStream(File.ReadAllBytes(path)));

    private static void WriteFile(string path, KstSaveState state)
    {
        using var stream = File.Create(path);
        KstSaveFormat.createSerializer().Serialize(stream, state);
    }

    // What a first start logs: no file, a new game, then its file and copies written.
    private static string[] FirstStartMessages() =>
    [
        " <b>No save found</b>, aborting loadSave()",
        " <b>createSave</b>",
        " <b>Save created!</b> (uid: " + State.uid + ")",
        " <b>Save backup created/updated!</b>",
    ];

    /// <summary>
    /// The pmThesee value serves as a marker: each file gets its own number, and the number found
    /// after a load tells which file it came from. A new game has 0.
    /// </summary>
    private static KstSaveState NewState(int minoThesee, bool isVolatile = false)
    {
        var state = new KstSaveState();
        state.initSaveState();
        state.saveData.pmThesee = minoThesee;
        state.isVolatile = isVolatile;
        return state;
    }

    [Fact]
    public void FirstStart_CreatesFileBackupAndOneDatedCopy()
    {
        var manager = KstSaveManager.manager;

        Assert.True(manager.hasSave());
        Assert.Equal(FirstStartMessages(), Messages());
        // Creating a game raises "changed" only; the first write of its file adds no "saved".
        Assert.Equal(["changed"], _events);
        Assert.Equal(File.ReadAllBytes(SavePath), File.ReadAllBytes(BackupPath));
        Assert.Equal(["ch0_2024_03_05T14_07_59.save"], DatedCopies(Backups));
        Assert.Equal(State.uid, ReadFile(SavePath).uid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartUp_WritesTheNewGameOnAWorker_DoneByTheSecondFrameOrBeforeTheNextWrite(bool saveAtOnce)
    {
        // The test body runs as the frame thread, so its id tells writes made by a worker from
        // writes made in the caller's turn.
        var frameThread = Environment.CurrentManagedThreadId;
        var writers = new System.Collections.Concurrent.ConcurrentQueue<int>();
        // The hook runs on the thread that does the write. Worker and frame thread may both add to
        // the list, hence the concurrent queue.
        GameFiles.BeforeReplace = _ => writers.Enqueue(Environment.CurrentManagedThreadId);

        var manager = KstSaveManager.startUp();
        Assert.True(manager.hasSave());
        Assert.Equal(["changed"], _events);
        // Waits until the worker has reached its third replacement, with a limit so that a missing
        // write fails the test and does not hang it.
        Assert.True(SpinWait.SpinUntil(() => writers.Count >= 3, TimeSpan.FromSeconds(30)));
        // The two cases settle the worker in different ways: an immediate save has to come after
        // its writes, while otherwise two frames are enough.
        if (saveAtOnce) manager.save();
        else _rt.StepFrames(2);
        GameFiles.BeforeReplace = null;

        // The file, its dated copy and its backup copy, off the frame thread; a save asked for at once comes after them.
        Assert.Equal(3, writers.Take(3).Count(t => t != frameThread));
        // save() without a backup replaces one file, so the first case has a fourth entry from the
        // frame thread and the second has none.
        Assert.Equal(saveAtOnce ? [frameThread] : [], writers.Skip(3));
        Assert.Equal(FirstStartMessages(), Messages());
        Assert.Equal(File.ReadAllBytes(SavePath), File.ReadAllBytes(BackupPath));
        Assert.Equal(["ch0_2024_03_05T14_07_59.save"], DatedCopies(Backups));
        Assert.Equal(State.uid, ReadFile(SavePath).uid);
    }

    [Fact]
    public void StartUp_AWorkerStillWritingWhenTheNextRuntimeStarts_WritesEveryFileIntoItsOwnFolder()
    {
        // Taken while the first runtime is running, because both properties would point into the
        // "next" folder once the second one has started.
        var (save, backup) = (SavePath, BackupPath);
        using var gate = new ManualResetEventSlim();
        var writes = 0;
        GameFiles.BeforeReplace = _ =>
        {
            // Only the first write is held; the later ones pass. The time limit lets the worker go
            // on even if the test fails before it opens the gate.
            if (Interlocked.Increment(ref writes) == 1) gate.Wait(TimeSpan.FromSeconds(30));
        };

        KstSaveManager.startUp();
        // The runtime ends while the worker is still held in its first write, so its remaining
        // files are written when another runtime is already in place.
        _rt.Dispose();
        using (Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Combine("next")) }))
        {
            gate.Set();
            // Nothing after this block waits for the worker, so the comparison below relies on its
            // writes being finished by the time the block is left.
            KstSaveManager.initDomain();
        }

        Assert.Equal(File.ReadAllBytes(save), File.ReadAllBytes(backup));
        // The folder may be missing or may exist but be empty. Its existence is tested first,
        // because listing a missing folder throws.
        Assert.False(Directory.Exists(_tmp.Combine("next")) && Directory.EnumerateFileSystemEntries(_tmp.Combine("next"), "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void StartUp_AWriteTheFolderRefuses_IsReportedWhenItSettles_AndTheGameIsHeld()
    {
        // HasFailed is static, so it is reset here to keep a failure from another test out of the
        // assert below.
        KstSaveFailureNotice.initDomain();
        // Thrown on the worker, where the caller of startUp can't catch it; the failure shows once
        // the frames below let the write settle.
        GameFiles.BeforeReplace = _ => throw new IOException("disk full");

        var manager = KstSaveManager.startUp();
        _rt.StepFrames(2);
        GameFiles.BeforeReplace = null;

        // The game lives in memory although no file was written, so play can go on.
        Assert.True(manager.hasSave());
        Assert.True(KstSaveFailureNotice.HasFailed);
        Assert.False(File.Exists(SavePath));
        Assert.DoesNotContain(Messages(), m => m.Contains("Save created!", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SaveWritingBehind_WritesTheGameAsItWasOnAWorker_AndItsCopiesWithTheBackup(bool updateBackup)
    {
        var manager = KstSaveManager.manager;
        // Five minutes later the dated copy is named ch0_2024_03_05T14_12_59.save. Without the
        // move it would have the name of the first start's copy, and the count of 2 below could
        // not be reached.
        _now = Start.AddMinutes(5);
        State.saveData.pmThesee = 4;
        var frameThread = Environment.CurrentManagedThreadId;
        var writers = new System.Collections.Concurrent.ConcurrentQueue<int>();
        GameFiles.BeforeReplace = _ => writers.Enqueue(Environment.CurrentManagedThreadId);
        // Remembers how much the first start has logged, so that only the messages of this save
        // are compared.
        var logged = _log.Entries.Count;

        manager.saveWritingBehind(updateBackup);
        // A change after the call is not in the written game.
        State.saveData.pmThesee = 9;
        _rt.StepUntil(() => !manager.IsWritingBehind, 400);
        GameFiles.BeforeReplace = null;

        // With the backup three files are replaced: the save, its dated copy and the backup.
        // Without it only the save is.
        Assert.Equal(updateBackup ? 3 : 1, writers.Count);
        Assert.DoesNotContain(frameThread, writers);
        Assert.Equal(4, ReadFile(SavePath).saveData.pmThesee);
        // Without the update the backup still holds the game of the first start, whose pmThesee is
        // 0.
        Assert.Equal(updateBackup ? 4 : 0, ReadFile(BackupPath).saveData.pmThesee);
        Assert.Equal(updateBackup ? 2 : 1, DatedCopies(Backups).Length);
        Assert.Equal(updateBackup ? [" <b>Save backup created/updated!</b>"] : [], Messages().Skip(logged));
    }

    [Fact]
    public void SaveWritingBehind_OnASlowDisk_LeavesTheFramesRunning_AndSettlesOnceTheWritesAreDone()
    {
        var manager = KstSaveManager.manager;
        using var disk = new ManualResetEventSlim();
        // Holds the worker at the point where the new file would take the place of the old one. If
        // the write ran on the frame thread, the call below would block there.
        GameFiles.BeforeReplace = _ => disk.Wait(TimeSpan.FromSeconds(10));

        manager.saveWritingBehind(true);
        _rt.StepFrames(10);

        // The frames went on while the disk held the first file.
        Assert.True(manager.IsWritingBehind);
        disk.Set();
        _rt.StepUntil(() => !manager.IsWritingBehind, 400);
        GameFiles.BeforeReplace = null;
        Assert.Equal(File.ReadAllBytes(SavePath), File.ReadAllBytes(BackupPath));
    }

    [Fact]
    public void EndVolatilePhaseWritingBehind_ClearsTheMarkInOneWrite_AndARefusalIsReportedWhenItSettles()
    {
        var manager = KstSaveManager.manager;
        KstSaveFailureNotice.initDomain();
        // Setting the mark writes nothing, so the mark and the 7 below exist only in memory and
        // the file still holds 0.
        manager.setVolatileState(true);
        State.saveData.pmThesee = 7;
        _events.Clear();
        GameFiles.BeforeReplace = _ => throw new IOException("disk full");

        // The mark goes from memory at once, but the result of the write is known only later:
        // HasFailed is still false here and becomes true after the frames have run.
        manager.endVolatilePhaseWritingBehind();
        Assert.False(manager.IsStateVolatile);
        Assert.False(KstSaveFailureNotice.HasFailed);
        _rt.StepUntil(() => !manager.IsWritingBehind, 400);
        GameFiles.BeforeReplace = null;

        // One call gives one "saved", and the refused write does not take it back.
        Assert.Equal(["saved"], _events);
        Assert.True(KstSaveFailureNotice.HasFailed);
        Assert.False(State.isVolatile);
        // The refused write left the file as it was; the next one writes the file and its copies.
        Assert.Equal(0, ReadFile(SavePath).saveData.pmThesee);
        // The hook is gone and the state in memory still holds 7, so repeating the call brings the
        // file and the backup up to date.
        manager.endVolatilePhaseWritingBehind();
        _rt.StepUntil(() => !manager.IsWritingBehind, 400);
        Assert.Equal(7, ReadFile(SavePath).saveData.pmThesee);
        Assert.Equal(7, ReadFile(BackupPath).saveData.pmThesee);
        Assert.False(ReadFile(BackupPath).isVolatile);
    }

    [Fact]
    public void Restart_LoadsTheWrittenGame()
    {
        KstSaveManager.manager.saveState!.saveData.pmAsterion = 4;
        KstSaveManager.manager.save();
        var uid = State.uid;
        _events.Clear();
        // The first recorder is closed and a new one opened, so that Assert.Single can show that a
        // normal load logs exactly one message.
        _log.Dispose();
        using var log = new LogRecorder();

        Restart();

        Assert.Equal(4, State.saveData.pmAsterion);
        Assert.Equal(Stamp + " <b>Save loaded!</b> (v: 1, guid: " + uid + "), False", Assert.Single(log.Entries).Message);
        Assert.Equal(["changed"], _events);
    }

    [Fact]
    public void VolatilePhase_KeepsACleanBackupAndAStartRestoresIt()
    {
        var manager = KstSaveManager.manager;
        State.saveData.pmThesee = 3;
        // Leaves a clean backup with pmThesee 3, the value that the restart below has to bring
        // back in place of 9.
        manager.save(true);
        manager.setVolatileState(true);
        State.saveData.pmThesee = 9;
        // A dated copy made now would have a new name, so the single name expected below shows
        // that none was made, and not that one was overwritten.
        _now = Start.AddMinutes(1);
        // A backup is asked for, yet in the volatile phase only the main file is written. If the
        // backup were updated too, there would be no clean game left to return to.
        manager.save(true);

        Assert.True(ReadFile(SavePath).isVolatile);
        Assert.False(ReadFile(BackupPath).isVolatile);
        Assert.Equal(3, ReadFile(BackupPath).saveData.pmThesee);
        Assert.Equal(["ch0_2024_03_05T14_07_59.save"], DatedCopies(Backups));

        // The process is killed here; the next start finds the volatile file.
        _events.Clear();
        // Taken before the restart, so that the slice below starts with its messages.
        var before = _log.Entries.Count;
        Restart();

        Assert.Equal(3, State.saveData.pmThesee);
        Assert.False(State.isVolatile);
        Assert.False(KstSaveManager.manager.IsStateVolatile);
        // The restored game is also written back to the main file; otherwise the next start would
        // find the volatile file again.
        Assert.False(ReadFile(SavePath).isVolatile);
        Assert.Equal(["changed", "saved", "changed"], _events);
        var messages = Messages()[before..];
        Assert.Equal(" <color=yellow><b>Save is volatile!</b> Trying to retrieve backup</color>", messages[1]);
        Assert.Contains(" <b>Save backup retrieved!</b>", messages);
    }

    [Fact]
    public void VolatileFileWithVolatileBackup_DeletesBothAndCreatesANewGame()
    {
        Directory.CreateDirectory(Pd);
        var volatileState = NewState(5, isVolatile: true);
        WriteFile(SavePath, volatileState);
        WriteFile(BackupPath, NewState(6, isVolatile: true));

        // C# does not allow a bare property read as a statement, so ToString is called only to
        // make the property load the game. The other tests that lay out files first do the same.
        KstSaveManager.manager.ToString();

        Assert.NotEqual(volatileState.uid, State.uid);
        // A new game has 0, so neither the 5 of the save nor the 6 of the backup was taken over.
        Assert.Equal(0, State.saveData.pmThesee);
        Assert.False(ReadFile(BackupPath).isVolatile);
        Assert.Equal(["cleared", "changed"], _events);
        Assert.Contains(" Save cleared (guid: " + volatileState.uid + ")", Messages());
        Assert.Contains("   L <color=yellow><b>Couldn't find any backup</b>, delete file and abort loading</color>", Messages());
        // A volatile file is readable, only unwanted, so it is deleted without a copy being set
        // aside.
        Assert.False(Directory.Exists(Backups + "/unreadable"));
    }

    [Fact]
    public void VolatileFileWithoutBackup_IsDeletedAndReplaced()
    {
        Directory.CreateDirectory(Pd);
        WriteFile(SavePath, NewState(5, isVolatile: true));

        KstSaveManager.manager.ToString();

        // The volatile game's 5 is dropped even though there is nothing to restore; a new game is
        // preferred to a half-finished phase.
        Assert.Equal(0, State.saveData.pmThesee);
        Assert.Contains(" Couldn't find backup save to retrieve", Messages());
        Assert.Contains(" Save file deleted", Messages());
        Assert.Equal(["cleared", "changed"], _events);
    }

    /// <summary>
    /// Each entry turns the bytes of an intact save into a damaged one. "corrupt" keeps the first
    /// 20 bytes, so the start still looks like a save, and the last two ignore their input.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", bytes => bytes[..(bytes.Length / 2)] },
        { "corrupt", bytes => [.. bytes[..20], .. Enumerable.Repeat((byte)0x5A, 200)] },
        { "empty", _ => [] },
        { "naming an unlisted type", _ => ForeignFile() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void UnreadableFileWithGoodBackup_IsSetAsideAndTheBackupRestored(string _, Func<byte[], byte[]> damage)
    {
        Directory.CreateDirectory(Pd);
        // The backup is marked 7 and the save 8, so a result of 7 proves that the backup was
        // loaded.
        var good = NewState(7);
        WriteFile(BackupPath, good);
        WriteFile(SavePath, NewState(8));
        var damaged = damage(File.ReadAllBytes(SavePath));
        File.WriteAllBytes(SavePath, damaged);

        KstSaveManager.manager.ToString();

        Assert.Equal(good.uid, State.uid);
        Assert.Equal(7, State.saveData.pmThesee);
        Assert.Equal(["cleared", "changed", "saved"], _events);
        var aside = Assert.Single(Directory.GetFiles(Backups + "/unreadable"));
        Assert.Equal("kstSave.save_2024_03_05T14_07_59", Path.GetFileName(aside));
        // The copy set aside has to match the damaged file byte for byte, so that it can still be
        // examined after the original is gone.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.StartsWith(" <color=red>Couldn't deserialize save, delete file and abort loading (Exception: NrbfFormatException)\n\n", Messages()[0]);
        Assert.Equal(" Unreadable save copied to " + Backups + "/unreadable/kstSave.save_2024_03_05T14_07_59", Messages()[1]);
        // Restoring copies from the backup and leaves it in place for a later start.
        Assert.True(File.Exists(BackupPath));
    }

    [Fact]
    public void UnreadableFileAndBackup_RestoreTheNewestReadableDatedCopy()
    {
        // Creating the inner folder creates the data folder above it as well, which the writes
        // below need.
        Directory.CreateDirectory(Backups);
        File.WriteAllBytes(SavePath, [1, 2, 3]);
        File.WriteAllBytes(BackupPath, [4, 5, 6]);
        // The newest by name time was written first: the name, not the file time, orders the copies.
        File.WriteAllBytes(Backups + "/ch2_2024_03_05T10_00_00.save", [7, 8]);
        WriteFile(Backups + "/ch1_2024_03_04T10_00_00.save", NewState(11));
        WriteFile(Backups + "/ch1_2024_03_03T10_00_00.save", NewState(10));
        File.SetLastWriteTimeUtc(Backups + "/ch2_2024_03_05T10_00_00.save", new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        // By name, the ch2 copy is the newest and is tried first. It cannot be read, so the copy
        // of 4 March with 11 follows and the one with 10 is not needed.
        KstSaveManager.manager.ToString();

        Assert.Equal(11, State.saveData.pmThesee);
        // The two are the save and its backup. An unreadable dated copy is only skipped, so all
        // three dated files are still in their folder.
        Assert.Equal(2, Directory.GetFiles(Backups + "/unreadable").Length);
        Assert.Equal(3, DatedCopies(Backups).Length);
        Assert.Contains(" Trying dated save ch2_2024_03_05T10_00_00.save", Messages());
    }

    [Fact]
    public void NothingReadable_CreatesANewGameAndKeepsTheUnreadableFiles()
    {
        Directory.CreateDirectory(Pd);
        File.WriteAllBytes(SavePath, [1, 2, 3]);

        KstSaveManager.manager.ToString();

        Assert.True(KstSaveManager.manager.hasSave());
        // The one file set aside is the broken save; there was no backup to add a second.
        Assert.Single(Directory.GetFiles(Backups + "/unreadable"));
        Assert.Equal(["cleared", "changed"], _events);
        Assert.Contains(" <b>createSave</b>", Messages());
    }

    [Fact]
    public void CrashBetweenTemporaryWriteAndRename_LeavesThePreviousSave()
    {
        var manager = KstSaveManager.manager;
        State.saveData.pmThesee = 1;
        manager.save();
        // The bytes of the last good save, against which the file is compared after the failed
        // write.
        var before = File.ReadAllBytes(SavePath);
        string? temp = null;
        // The hook gets the path of the temporary file after it has been filled and before it
        // takes the place of the save.
        GameFiles.BeforeReplace = t =>
        {
            temp = t;
            // The whole new content is on the disk when the process dies.
            File.Copy(t, t + ".left");
            throw new IOException("killed");
        };
        State.saveData.pmThesee = 2;

        // A write that fails is reported, and play goes on.
        manager.save();
        Assert.True(KstSaveFailureNotice.HasFailed);

        Assert.Equal(before, File.ReadAllBytes(SavePath));
        // A killed process leaves its temporary file behind; put it back as it was and start again.
        GameFiles.BeforeReplace = null;
        // File.Move throws if the target exists, so this line also shows that the failed write had
        // already removed its own temporary file.
        File.Move(temp! + ".left", temp!);
        Restart();

        Assert.Equal(1, State.saveData.pmThesee);
        // The start loads the last complete save and cleans up the leftover, so unfinished writes
        // do not pile up.
        Assert.False(File.Exists(temp));
        Assert.Contains(" Removed the unfinished write " + Path.GetFileName(temp), Messages());
    }

    /// <summary>
    /// The limit works out as follows: 100 copies and the new one make 101, and nothing is deleted;
    /// 101 and the new one make 102, and the earliest goes, leaving 101.
    /// </summary>
    [Theory]
    [InlineData(100, 101)]
    [InlineData(101, 101)]
    public void DatedCopies_AboveTheLimitLoseTheEarliestOneAtEachBackup(int present, int after)
    {
        var manager = KstSaveManager.manager;
        // Takes away the copy made by the first start, so that the folder holds exactly the number
        // of copies the case asks for.
        File.Delete(Backups + "/ch0_2024_03_05T14_07_59.save");
        for (var i = 0; i < present; i++)
        {
            // The names lie one day apart and start 200 days back, so even the last of 101 is
            // older than the copy made below.
            var path = Backups + "/" + string.Format(System.Globalization.CultureInfo.InvariantCulture, "ch1_{0:yyyy_MM_ddTHH_mm_ss}.save", Start.AddDays(-200 + i));
            File.WriteAllBytes(path, [0]);
            // Write times run the other way: the earliest name is the newest file.
            File.SetLastWriteTimeUtc(path, Start.AddDays(-i));
        }
        // The copies all belong to chapter 1 here, so the first name in ordinal order is also the
        // earliest date.
        var earliest = DatedCopies(Backups).Order(StringComparer.Ordinal).First();
        State.saveData.currentChapter = eChapter.trois;
        // With chapter three and one hour added, the new copy is named
        // ch3_2024_03_05T15_07_59.save and cannot be mistaken for one of the prepared files.
        _now = Start.AddHours(1);

        manager.createSaveBackup();

        var copies = DatedCopies(Backups);
        Assert.Equal(after, copies.Length);
        Assert.Contains("ch3_2024_03_05T15_07_59.save", copies);
        Assert.Equal(present > 100, !copies.Contains(earliest));
    }

    [Fact]
    public void TwoBackupsInOneSecondAndChapter_GiveOneDatedCopy()
    {
        var manager = KstSaveManager.manager;

        // The clock stands still, so both saves work out the same file name and the second copy
        // replaces the first.
        manager.save(true);
        manager.save(true);

        Assert.Single(DatedCopies(Backups));
    }

    [Fact]
    public void ClearGameSave_ArchivesIntoOldAndKeepsTheGameWideFacts()
    {
        var manager = KstSaveManager.manager;
        // Keeps the object that is about to be replaced, so that the new state and the archived
        // file can be compared with it.
        var old = State;
        old.isFirstTime = false;
        old.saveData.shouldShowNoSavePanelOnNextLaunch = true;
        old.saveData.achievementEndings.Add(eGameEnd.FIN_2_the);
        old.saveData.isLightLockVignettingLocked = true;
        old.saveData.isLastChapterVignettingLocked = true;
        old.saveData.pmThesee = 5;
        old.saveData.currentChapter = eChapter.deux;
        _events.Clear();

        manager.clearGameSave();

        var state = State;
        Assert.NotSame(old, state);
        Assert.False(state.isFirstTime);
        Assert.True(state.saveData.shouldShowNoSavePanelOnNextLaunch);
        // The new state takes over the same list object, not a copy, so endings reached in earlier
        // games stay recorded.
        Assert.Same(old.saveData.achievementEndings, state.saveData.achievementEndings);
        Assert.False(state.saveData.isLightLockVignettingLocked);
        Assert.False(state.saveData.isLastChapterVignettingLocked);
        Assert.Equal(0, state.saveData.pmThesee);
        Assert.Equal(eChapter.zero, state.getCurrentChapter());
        // The file name takes the chapter of the game being cleared, here 2, and the current
        // clock. The archived file holds the 5 and the old uid, so the game is written before it
        // is dropped.
        var archived = ReadFile(Backups + "/old/ch2_2024_03_05T14_07_59.save");
        Assert.Equal(old.uid, archived.uid);
        Assert.Equal(5, archived.saveData.pmThesee);
        Assert.Equal(["saved", "cleared", "changed"], _events);
        Assert.Contains(" <color=#F58A4B><b>CLEARING</b> game save</color>", Messages());
        Assert.Contains(" Save cleared (guid: " + old.uid + ")", Messages());
        // The kept facts reach the file at the next write.
        Assert.True(ReadFile(SavePath).isFirstTime);
    }

    [Fact]
    public void ResetSaveToBackup_RestoresAGoodCopyAndRefusesABadOneKeepingTheGame()
    {
        var manager = KstSaveManager.manager;
        State.saveData.pmThesee = 2;
        _now = Start.AddMinutes(5);
        // Leaves a dated copy with pmThesee 2, named after the moved clock:
        // ch0_2024_03_05T14_12_59.save.
        manager.save(true);
        State.saveData.pmThesee = 8;
        // Without a backup only the main file changes to 8, so the dated copy keeps 2 and the
        // restore at the end can be told apart.
        manager.save();
        var current = State;
        var fileBefore = File.ReadAllBytes(SavePath);
        File.WriteAllBytes(Backups + "/ch0_2024_03_06T00_00_00.save", [9, 9, 9]);

        // The path is given relative to the persistent data folder and starts with a slash. A copy
        // that can't be read is refused before anything is replaced: state object, save file and
        // the bad copy all stay as they were.
        Assert.False(manager.resetSaveToBackup("/saveBackups/ch0_2024_03_06T00_00_00.save"));
        Assert.Same(current, State);
        Assert.Equal(fileBefore, File.ReadAllBytes(SavePath));
        Assert.True(File.Exists(Backups + "/ch0_2024_03_06T00_00_00.save"));

        Assert.False(manager.resetSaveToBackup("/saveBackups/missing.save"));
        Assert.Contains(" Couldn't find backup save to retrieve", Messages());
        Assert.Same(current, State);

        Assert.True(manager.resetSaveToBackup("/saveBackups/ch0_2024_03_05T14_12_59.save"));
        Assert.Equal(2, State.saveData.pmThesee);
        // A successful reset also writes the restored game to the main file, so a restart would
        // load the same game.
        Assert.Equal(2, ReadFile(SavePath).saveData.pmThesee);
    }

    [Fact]
    public void SetVolatileState_WritesOnlyWhenCleared()
    {
        var manager = KstSaveManager.manager;
        _events.Clear();

        // Only the state in memory changes. The mark reaches the file with the next save, so a
        // process that ends before then still finds the earlier, clean file.
        manager.setVolatileState(true);
        Assert.Empty(_events);
        Assert.False(ReadFile(SavePath).isVolatile);
        Assert.True(State.isVolatile);

        // Clearing the mark writes at once, which is why "saved" appears here and not above.
        manager.setVolatileState(false);
        Assert.Equal(["saved"], _events);
        Assert.Contains(" <color=yellow><b>Setting save volatile: False</b></color>", Messages());
    }

    [Fact]
    public void MissingFiles_AreReportedAndDeleteSaveRemovesBoth()
    {
        var manager = KstSaveManager.manager;

        Assert.True(KstSaveManager.deleteSave());
        Assert.False(File.Exists(SavePath));
        Assert.False(File.Exists(BackupPath));
        // The game is still in memory, but the backup is made from the file. With the file deleted
        // there is nothing to copy, and an error is logged.
        manager.createSaveBackup();

        Assert.Equal(" Couldn't find save to make a backup", Messages()[^1]);
        Assert.Equal(LogType.Error, _log.Entries[^1].Type);
    }

    [Fact]
    public void GetSaveState_WithoutAGame_WarnsAndGivesNone()
    {
        var manager = KstSaveManager.manager;
        // Starts as a real object, so that the null assert passes only if Peek has run and was
        // given null.
        KstSaveState? seen = new();
        void Peek() => seen = KstSaveManager.getSaveState();
        KstSaveManager.OnSaveCleared += Peek;
        try
        {
            // The state is looked at from inside the cleared event, at the moment when the old
            // game is gone.
            manager.clearSave();
        }
        finally
        {
            // The event is static and Dispose does not know this handler, so it has to come off
            // here even if clearing throws.
            KstSaveManager.OnSaveCleared -= Peek;
        }

        Assert.Null(seen);
        Assert.Contains(" No save state? There should be one!", Messages());
    }

    // A file naming a class outside the saved game's classes.
    private static byte[] ForeignFile()
    {
        // The library name is the one the saved game uses and only the class name is foreign, so
        // the reader has to refuse the file because of the class and not the library.
        var map = new NrbfTypeMap().Add<ForeignRecord>(KstSaveFormat.LibraryName, "System.Diagnostics.Process");
        using var stream = new MemoryStream();
        new NrbfSerializer(map).Serialize(stream, new ForeignRecord());
        return stream.ToArray();
    }

    public sealed class ForeignRecord
    {
        public string startInfo = "/bin/sh";
    }
}
