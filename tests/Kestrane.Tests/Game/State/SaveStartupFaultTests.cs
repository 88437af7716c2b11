/*
 * Lays out broken, missing or misplaced save files in a temporary data folder, starts the save
 * manager over them and checks that the played game comes back. The builders at the top make the
 * file contents: Played gives the good game, the others give files that must be refused or passed
 * over, and the uid tells which one was loaded. The manager keeps its state in statics, so the
 * constructor and Dispose reset it, and a test calls initDomain again whenever it wants the next
 * read to come from disk.
 */
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Serialization.Nrbf;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

/// <summary>Start-up over data folders left damaged by kills, bad disks or the player: the played game is always found.</summary>
public sealed class SaveStartupFaultTests : IDisposable
{
    private const string PlayedUid = "played-game";

    private readonly TempFolder _tmp = new();
    private readonly Runtime _rt;
    private readonly LogRecorder _log = new();

    public SaveStartupFaultTests()
    {
        // The runtime comes first because Pd, and with it the paths below, is read from the
        // running application.
        _rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Path) });
        Preferences.Use(new PreferenceStore(_tmp.Combine("prefs.json")));
        KstSaveManager.initDomain();
        // A fixed clock makes the date stamps in the names of files set aside predictable: this
        // one gives 2024_03_05T14_07_59.
        KstSaveManager.now = () => new DateTime(2024, 3, 5, 14, 7, 59);
        Directory.CreateDirectory(Pd + "/saveBackups");
    }

    public void Dispose()
    {
        // Drops the static state so that the next test does not start with this game in memory.
        KstSaveManager.initDomain();
        _log.Dispose();
        _rt.Dispose();
        _tmp.Dispose();
    }

    /// <summary>
    /// Read again at each use, so the actions in Folders write into the folder of the test that
    /// runs them, even though the table is built separately.
    /// </summary>
    private static string Pd => Application.PersistentDataPath;

    private static string SavePath => Pd + "/kstSave.save";

    private static string BackupPath => Pd + "/kstSave.save.bak";

    private static string Dated => Pd + "/saveBackups/ch1_2024_03_01T10_00_00.save";

    /// <summary>The played game: a few marks that a new game does not have.</summary>
    internal static KstSaveState Played(bool isVolatile = false, string uid = PlayedUid)
    {
        var state = new KstSaveState();
        state.initSaveState();
        // The uid is what the tests compare: "played-game" for the good file, "half-done" or
        // "flipped" for those that must not win.
        state.uid = uid;
        state.saveData.pmThesee = 7;
        state.saveData.currentChapter = (eChapter)1;
        state.saveData.flashDialogSeenIds.AddRange(Enumerable.Range(0, 400).Select(i => "ch1_the_flash_" + i));
        state.isVolatile = isVolatile;
        return state;
    }

    internal static byte[] Bytes(KstSaveState state)
    {
        using var ms = new MemoryStream();
        KstSaveFormat.createSerializer().Serialize(ms, state);
        return ms.ToArray();
    }

    private static void Write(string path, KstSaveState state) => File.WriteAllBytes(path, Bytes(state));

    /// <summary>A valid save whose string list claims 200,000,000 slots, in about as many bytes as the real one.</summary>
    internal static byte[] AmplifyingList()
    {
        var state = Played();
        // The capacity is an unusual number so that its bytes can be found in the file: 123457 is
        // 0x1E241, stored low byte first as 41 E2 01 00. With one item in the list, 123456 empty
        // slots remain, stored as 40 E2 01 00.
        var ids = new List<string>(123457) { "one" };
        state.saveData.flashDialogSeenIds = ids;
        var bytes = Bytes(state);
        // The slots array: record 17 (strings), its id, its length; then its run of nulls: record 14 and its count.
        var length = Find(bytes, [0x41, 0xE2, 0x01, 0x00], b => bytes[b - 5] == 17);
        // Overwrites four bytes in place, so the file keeps its size while its claim grows to
        // 200,000,000 slots.
        BitConverter.TryWriteBytes(bytes.AsSpan(length), 200_000_000);
        var nulls = Find(bytes, [0x40, 0xE2, 0x01, 0x00], b => bytes[b - 1] == 14);
        // One item and 199,999,999 nulls add up to the claimed length, so the two counts still
        // agree and the size of the claim is what remains to be refused.
        BitConverter.TryWriteBytes(bytes.AsSpan(nulls), 199_999_999);
        return bytes;
    }

    /// <summary>
    /// Returns the first offset where the pattern matches and the bytes before it pass the caller's
    /// test, which rules out a chance match elsewhere. A missing pattern throws, so a change of
    /// file layout fails loudly instead of leaving the bytes unaltered.
    /// </summary>
    private static int Find(byte[] bytes, byte[] pattern, Func<int, bool> where)
    {
        // Starts at 5 because the callers look back up to five bytes from the match.
        for (var i = 5; i <= bytes.Length - pattern.Length; i++)
            if (bytes.AsSpan(i, pattern.Length).SequenceEqual(pattern) && where(i)) return i;
        throw new InvalidOperationException("pattern not found");
    }

    // A file holding only a version and a member the class does not have.
    private static byte[] VersionOnly()
    {
        // Maps the small record to the library and class name of the real save, so the reader
        // takes the file for a KstSaveState.
        var map = new NrbfTypeMap().Add<VersionOnlyRecord>(KstSaveFormat.LibraryName, "KstSaveState");
        using var ms = new MemoryStream();
        new NrbfSerializer(map).Serialize(ms, new VersionOnlyRecord());
        return ms.ToArray();
    }

    public sealed class VersionOnlyRecord
    {
        public int version = 1;
        public string stranger = "x";
    }

    /// <summary>
    /// One row per damaged folder: a label, and an action that runs inside the test, after the
    /// constructor has made saveBackups. Wherever the good game is placed, in the save, the backup
    /// or the dated copy, it must be the one found; a row puts it behind unusable files to force
    /// the search further down.
    /// </summary>
    public static TheoryData<string, Action> Folders => new()
    {
        { "missing save, backup kept", () => Write(BackupPath, Played()) },
        { "missing save, unreadable backup, dated copy", () => { File.WriteAllBytes(BackupPath, [1, 2, 3]); Write(Dated, Played()); } },
        { "volatile save, volatile backup, dated copy", () => { Write(SavePath, Played(true, "half-done")); Write(BackupPath, Played(true, "half-done")); Write(Dated, Played()); } },
        { "volatile save, unreadable backup, dated copy", () => { Write(SavePath, Played(true, "half-done")); File.WriteAllBytes(BackupPath, [9]); Write(Dated, Played()); } },
        { "volatile save, no backup, dated copy", () => { Write(SavePath, Played(true, "half-done")); Write(Dated, Played()); } },
        { "save is a folder", () => { Directory.CreateDirectory(SavePath + "/inside"); Write(BackupPath, Played()); } },
        { "backup is a folder", () => { Write(SavePath, Played()); Directory.CreateDirectory(BackupPath); } },
        { "unreadable folder is a file", () => { File.WriteAllBytes(SavePath, [1]); File.WriteAllText(Pd + "/saveBackups/unreadable", "x"); Write(BackupPath, Played()); } },
        { "saveBackups is a file", () => { Directory.Delete(Pd + "/saveBackups"); File.WriteAllText(Pd + "/saveBackups", "x"); Write(SavePath, Played()); } },
        { "stale temporary files", () => { Write(SavePath, Played()); File.WriteAllBytes(Pd + "/saveBackups/.ch1_2024_03_01T10_00_00.save.0123456789ab.tmp", [1]); File.WriteAllBytes(Pd + "/.kstSave.save.bak.0123456789ab.tmp", [1]); } },
        { "amplifying list", () => { File.WriteAllBytes(SavePath, AmplifyingList()); Write(BackupPath, Played()); } },
        { "save without uid", () => { Write(SavePath, Played(uid: null!)); Write(BackupPath, Played()); } },
        { "version and an unknown member only", () => { File.WriteAllBytes(SavePath, VersionOnly()); Write(BackupPath, Played()); } },
        { "save in chapter 7", () => { Write(SavePath, OutOfRange(s => s.saveData.currentChapter = (eChapter)7)); Write(BackupPath, Played()); } },
        { "save with character 5, backup in chapter 11, dated copy", () => { Write(SavePath, OutOfRange(s => s.saveData.currentPerso = (eMainPerso)5)); Write(BackupPath, OutOfRange(s => s.saveData.currentChapter = eChapter.none)); Write(Dated, Played()); } },
        { "save with Thesee at transformation 6", () => { Write(SavePath, OutOfRange(s => s.saveData.currentTheseeTransfo = 6)); Write(BackupPath, Played()); } },
        { "save with Asterion at transformation -1", () => { Write(SavePath, OutOfRange(s => s.saveData.currentAsterionTransfo = -1)); Write(BackupPath, Played()); } },
        { "save whose current point is in chapter 9", () => { Write(SavePath, OutOfRange(s => s.SaveThesee.currentPp = new KstPassagePoint((eChapter)9, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppo, 1))); Write(BackupPath, Played()); } },
        { "save with an ending out of range", () => { Write(SavePath, OutOfRange(s => s.saveData.currentGameEnd = (eGameEnd)8)); Write(BackupPath, Played()); } },
    };

    // The played game bumped by a flip into a value the game does not play.
    private static KstSaveState OutOfRange(Action<KstSaveState> flip)
    {
        // The different uid exposes a wrong load: if the manager accepted this file, the test
        // would read "flipped".
        var state = Played(uid: "flipped");
        flip(state);
        return state;
    }

    [Fact]
    public void Start_WithASavedChapterOutOfRange_SetsTheFileAsideAsUnreadable_AndSaysWhy()
    {
        Write(SavePath, OutOfRange(s => s.saveData.currentChapter = (eChapter)6));
        Write(BackupPath, Played());

        // Asking for the state triggers the start-up, so the folder has to be complete before this
        // line.
        Assert.Equal(PlayedUid, KstSaveManager.getSaveState()!.uid);

        var aside = Assert.Single(Directory.GetFiles(Pd + "/saveBackups/unreadable"));
        // The file set aside still deserializes to its own uid, which shows that it was refused
        // for its values and kept whole.
        Assert.Equal("flipped", ReadUid(aside));
        Assert.Contains(_log.Entries, e => e.Message.Contains("its chapter is 6, outside what the game plays", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void Start_FindsThePlayedGame(string _, Action prepare)
    {
        prepare();

        var manager = KstSaveManager.manager;

        Assert.Equal(PlayedUid, KstSaveManager.getSaveState()!.uid);
        Assert.Equal(7, KstSaveManager.getSaveState()!.saveData.pmThesee);
        Assert.False(KstSaveManager.getSaveState()!.isVolatile);
        // The files hold the game too, and the next save and backup work.
        manager.save(true);
        // Forgets the game in memory, so the next assertion depends on what save(true) wrote to
        // disk.
        KstSaveManager.initDomain();
        Assert.Equal(PlayedUid, KstSaveManager.getSaveState()!.uid);
        // Holds even for rows that began with a missing, unreadable or folder-shaped backup, so
        // the save has to replace it with a good file.
        Assert.Equal(PlayedUid, ReadUid(BackupPath));
        // Searches subfolders as well, since the stale temporary files row plants one in
        // saveBackups and one beside the save.
        Assert.Empty(Directory.GetFiles(Pd, "*.tmp", SearchOption.AllDirectories));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("createSave", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_WithFoldersInTheWay_SetsThemAsideAndSaysWhere()
    {
        // Both obstacles matter together: the save folder has to move into saveBackups/unreadable,
        // but a file holds that name and must itself be moved first.
        Directory.CreateDirectory(SavePath + "/inside");
        File.WriteAllText(Pd + "/saveBackups/unreadable", "x");

        KstSaveManager.manager.save(true);

        Assert.True(File.Exists(SavePath));
        Assert.True(File.Exists(Pd + "/saveBackups/unreadable_2024_03_05T14_07_59"));
        // The folder moves with its contents, which the "inside" subfolder proves.
        Assert.True(Directory.Exists(Pd + "/saveBackups/unreadable/kstSave.save_2024_03_05T14_07_59/inside"));
        Assert.Contains(_log.Entries, e => e.Message.Contains("A folder stood where the file kstSave.save belongs; it was moved to", StringComparison.Ordinal));
    }

    [Fact]
    public void Reading_AnAmplifyingList_IsRejectedWithoutAllocatingItsClaim()
    {
        var bytes = AmplifyingList();
        // Guards the premise: a file of at most 64 KB makes the claim, so a large allocation could
        // come only from believing it.
        Assert.InRange(bytes.Length, 1, 64 * 1024);
        // Counts what this thread allocates, which keeps work on other threads out of the measure.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var ex = Assert.Throws<NrbfFormatException>(() => KstSaveFormat.createSerializer().Deserialize<KstSaveState>(new MemoryStream(bytes)));

        Assert.Contains("200000000 slots", ex.Message);
        // With 8-byte references, 200,000,000 slots would need about 1.6 GB, so the 64 MB ceiling
        // fails if the array is created before the check.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L * 1024 * 1024);
    }

    /// <summary>
    /// Odd but legitimate files, the counterpart of the amplifying list: the limits that refuse
    /// that one must let these through. The garbage comes from a fixed seed, so its bytes repeat
    /// from run to run.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> KeptFiles => new()
    {
        { "a valid save followed by 8 MB of garbage", () => [.. Bytes(Played()), .. new Random(3).GetItems<byte>([0, 0x0B, 0x5A, 0xFF], 8 << 20)] },
        { "a list emptied down to one item keeping 200,000 slots", () =>
            {
                var state = Played();
                // One item in 200,000 slots leaves 199,999 nulls, the same shape as the refused
                // list but a thousand times smaller.
                state.saveData.flashDialogSeenIds = new List<string>(200_000) { "ch1_the_flash_0" };
                return Bytes(state);
            }
        },
    };

    [Theory]
    [MemberData(nameof(KeptFiles))]
    public void Start_LoadsFilesARealGameCanLeave(string _, Func<byte[]> bytes)
    {
        File.WriteAllBytes(SavePath, bytes());

        Assert.Equal(PlayedUid, KstSaveManager.getSaveState()!.uid);
        // Both rows begin with this id, as Played numbers its ids from 0.
        Assert.Equal("ch1_the_flash_0", KstSaveManager.getSaveState()!.saveData.flashDialogSeenIds[0]);
    }

    [Fact]
    public void Save_WithALoneSurrogate_WritesTheReplacementCharacter()
    {
        var manager = KstSaveManager.manager;
        // U+D800 is the first half of a surrogate pair; without its second half it has no valid
        // UTF-8 form.
        KstSaveManager.getSaveState()!.saveData.flashDialogSeenIds.Add("name\uD800end");

        manager.save(true);

        // Without this reset the list in memory would be read back, still holding the lone
        // surrogate.
        KstSaveManager.initDomain();
        Assert.Equal("name\uFFFDend", KstSaveManager.getSaveState()!.saveData.flashDialogSeenIds[^1]);
    }

    /// <summary>
    /// Reads the file directly, past the save manager, so it reports what is on disk and not what
    /// is in memory.
    /// </summary>
    private static string? ReadUid(string path) =>
        KstSaveFormat.createSerializer().Deserialize<KstSaveState>(new MemoryStream(File.ReadAllBytes(path))).uid;
}
