/*
 * Checks the log recorder, the data files it is dumped to and the text listing of an object
 * hierarchy. LogSaver keeps its records in a static list, so Start and Dispose both clear it
 * around each run. Tests call Start first, because the preference read at start-up decides whether
 * messages are recorded; they then log, raise the focus, pause or quit callbacks and inspect the
 * list or the files in the data folder. DataSaver is also tested directly with a small sample
 * type.
 */
using System.Text.Json;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.DebugTools;

public sealed class LogCaptureTests : IDisposable
{
    private GameHarness? _game;

    /// <summary>
    /// The preference must be written in the beforeManager callback, ahead of the first engine
    /// object; set later, it would miss the moment when LogSaver decides whether to subscribe.
    /// </summary>
    private GameHarness Start(bool saveLogs)
    {
        LogSaver.logs.logInfoList.Clear();
        _game = new GameHarness(beforeManager: () =>
        {
            if (saveLogs) Preferences.SetInt(KstSavePrefs.ppref_saveLogs, 1);
        });
        // The first engine object of the run reads the preference.
        new GameObject("first").AddComponent<EngineObject>();
        return _game;
    }

    public void Dispose()
    {
        _game?.Dispose();
        LogSaver.logs.logInfoList.Clear();
    }

    /// <summary>
    /// Computed on each use, so it follows the persistent data path in force at that moment.
    /// </summary>
    private static string DataFolder => Path.Combine(Application.PersistentDataPath, "data");

    [Fact]
    public void WithoutThePreference_NothingIsRecordedOrWritten()
    {
        Start(saveLogs: false);
        global::Kestrane.Game.Engine.Debug.LogWarning("not kept");
        LogSaver.onApplicationQuit();
        Assert.False(LogSaver.isSavingLogs);
        Assert.False(LogSaver.isSubscribingToLogEvts);
        Assert.Empty(LogSaver.logs.logInfoList);
        Assert.False(Directory.Exists(DataFolder));
    }

    [Fact]
    public void WithThePreference_EveryLaterMessageIsRecorded_AndTheSubscriptionWarningIsNot()
    {
        Start(saveLogs: true);
        global::Kestrane.Game.Engine.Debug.LogError("first");
        global::Kestrane.Game.Engine.Debug.LogWarning("second");

        Assert.True(LogSaver.isSavingLogs);
        var records = LogSaver.logs.logInfoList;
        // The list holds exactly these two in call order, so the message logged by the
        // subscription itself stays out.
        Assert.Equal(["first", "second"], records.Select(r => r.condition));
        Assert.Equal(DebugLogType.Error, records[0].type);
        Assert.Equal(DebugLogType.Warning, records[1].type);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d[+-]\d\d:\d\d$", records[0].dateTime);
    }

    [Fact]
    public void Dumps_WriteTheWholeListAsAsciiJson_InTheDataFolder_OnFocusLoss_PauseAndQuit()
    {
        Start(saveLogs: true);
        global::Kestrane.Game.Engine.Debug.LogWarning("Thésée à l'aube");
        // Gaining focus and resuming are the opposite signals and write nothing, so even the
        // folder is still absent.
        LogSaver.onApplicationFocus(true);
        LogSaver.onApplicationPause(false);
        Assert.False(Directory.Exists(DataFolder));

        LogSaver.onApplicationFocus(false);
        var file = Assert.Single(Directory.GetFiles(DataFolder));
        Assert.Matches(@"logs_\d{4}_\d\d_\d\dT\d\d_\d\d_\d\d\.txt$", file);
        var text = File.ReadAllText(file);
        // Each accented letter becomes a single question mark, so the dump stays pure ASCII but
        // the accents cannot be recovered from it.
        Assert.Contains("Th?s?e ? l'aube", text);
        Assert.All(File.ReadAllBytes(file), b => Assert.True(b < 128));
        using var doc = JsonDocument.Parse(text);
        var first = doc.RootElement.GetProperty("logInfoList")[0];
        // Both the names and their order are compared, so reordering the record's fields breaks
        // this check. The type is written as a number, not as a name.
        Assert.Equal(["condition", "stackTrace", "type", "dateTime"], first.EnumerateObject().Select(p => p.Name));
        Assert.Equal((int)DebugLogType.Warning, first.GetProperty("type").GetInt32());

        global::Kestrane.Game.Engine.Debug.LogWarning("later");
        // A dump writes the whole list again, not just what is new, so the latest file holds the
        // earlier warning too. File names are only precise to the second, so two quick dumps can
        // share one; picking the file by write time works either way.
        LogSaver.onApplicationQuit();
        var again = LogSaver.logs.logInfoList.Count;
        var files = Directory.GetFiles(DataFolder, "logs_*.txt");
        using var last = JsonDocument.Parse(File.ReadAllText(files.OrderBy(File.GetLastWriteTimeUtc).Last()));
        Assert.True(last.RootElement.GetProperty("logInfoList").GetArrayLength() >= 2);
        Assert.True(again >= 2);
        // The pattern matches names that start with a dot, so this shows that no such file is left
        // beside the dumps.
        Assert.Empty(Directory.GetFiles(DataFolder, ".*"));
    }

    [Fact]
    public void SubscribingTwice_RegistersOnce()
    {
        Start(saveLogs: true);
        // Start has already subscribed, so the recorder opened here sees only the second call.
        // That call logs no subscription message, and the next warning is recorded once, not
        // twice.
        using var logs = new LogRecorder();
        LogSaver.SubscribeToLogEvents();
        global::Kestrane.Game.Engine.Debug.LogWarning("once");
        Assert.Single(LogSaver.logs.logInfoList, r => r.condition == "once");
        Assert.DoesNotContain(logs.Entries, e => e.Message == "Subscribed to log events");
    }

    /// <summary>
    /// Holds public fields rather than properties, so the round trip also shows that fields are
    /// serialized.
    /// </summary>
    private sealed class Sample
    {
        public string name = "";
        public int count;
    }

    [Fact]
    public void DataFiles_RoundTrip_AndMissingFilesOrFolders_AnswerQuietlyOrWithTheirWarning()
    {
        Start(saveLogs: false);
        using var logs = new LogRecorder();
        // Nothing has created the data folder yet, so load and delete each give the directory
        // warning, which makes two.
        Assert.Null(DataSaver.loadData<Sample>("absent"));
        Assert.False(DataSaver.deleteData("absent"));
        Assert.Equal(2, logs.Warnings.Count(w => w.Message == "Directory does not exist"));

        DataSaver.saveData(new Sample { name = "x", count = 3 }, "sample");
        // Saving has created the folder. From here a missing file is answered with null or false
        // and adds no log entry.
        var before = logs.Entries.Count;
        Assert.Null(DataSaver.loadData<Sample>("other"));
        Assert.False(DataSaver.deleteData("other"));
        Assert.Equal(before, logs.Entries.Count);

        var back = DataSaver.loadData<Sample>("sample");
        Assert.Equal(("x", 3), (back!.name, back.count));
        Assert.True(DataSaver.deleteData("sample"));
        Assert.Null(DataSaver.loadData<Sample>("sample"));

        // A file that exists but cannot be parsed is a third case: the load returns null and logs
        // a warning instead of throwing.
        File.WriteAllText(Path.Combine(DataFolder, "broken.txt"), "{not json");
        Assert.Null(DataSaver.loadData<Sample>("broken"));
        Assert.Contains(logs.Warnings, w => w.Message.StartsWith("Failed To Load Data from: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void DataFileNames_MustBePlainNames(string name)
    {
        Start(saveLogs: false);
        Assert.Throws<ArgumentException>(() => DataSaver.saveData(new Sample(), name));
    }

    [Fact]
    public void HierarchyInfo_ListsEachObjectDepthFirst()
    {
        Start(saveLogs: false);
        var root = new GameObject("root");
        Assert.Equal("root (children 0) True[,Kestrane.Platform.Scenes.Transform]", HalperLogs.gatherDataHierarchyInfo(root.Transform));

        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var grand = new GameObject("grand");
        grand.Transform.SetParent(child.Transform);
        grand.SetActive(false);
        var lines = HalperLogs.gatherDataHierarchyInfo(root.Transform).Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("root (children 1) True[", lines[0]);
        // A nested line names the parent before the slash and the object after it. The indent is
        // the same at both depths, and the inactive grandchild is listed too, with False.
        Assert.StartsWith("  L root (Transform)/child (children 1) True[", lines[1]);
        Assert.StartsWith("  L child (Transform)/grand (children 0) False[", lines[2]);
    }
}
