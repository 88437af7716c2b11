/*
 * Checks how the static Preferences class binds to a store, when values reach the disk and what
 * passes from one runtime to the next. The tests start runtimes whose paths lie under a temp
 * subfolder, change values through Preferences and trigger a save directly, by quit hooks, by a
 * frame step or by disposing the runtime. They then open a second PreferenceStore on the same file
 * to see what was really written. Because Preferences is static, a store opened in one runtime, or
 * between two, is still there when the next one starts, and the last tests pin down what happens
 * to it.
 */
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Prefs;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// The folder name decides which settings file is used: two runtimes started in "a" share one
    /// file, while one started in "b" has its own.
    /// </summary>
    private Runtime StartIn(string folder) => Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Combine(folder)) });

    [Fact]
    public void Preferences_WithoutUse_OpenConfigFileAndSaveOnQuit()
    {
        using var rt = StartIn("a");
        Preferences.SetInt("ppref_fpsCap", 60);

        Assert.Equal(_tmp.Combine("a", "config", "preferences.json"), Preferences.Store.FilePath);
        // Setting a value changes memory only; the file first appears when the quit hooks run.
        Assert.False(File.Exists(Preferences.DefaultPath));

        rt.RunQuitHooks();

        Assert.Equal(60, new PreferenceStore(Preferences.DefaultPath).GetInt("ppref_fpsCap"));
    }

    /// <summary>
    /// Both cases save "fr" in the background and slip in "de" while the worker writes. After a
    /// frame step the file holds "fr" and the store is still dirty; an immediate Save waits for the
    /// worker, then writes "de" and leaves the store clean.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SaveBehind_WritesOnAWorker_DoneByTheNextFrameOrBeforeTheNextSave(bool saveAtOnce)
    {
        using var rt = StartIn("a");
        var frameThread = Environment.CurrentManagedThreadId;
        var writers = new System.Collections.Concurrent.ConcurrentQueue<int>();
        var store = Preferences.Store;
        store.BeforeReplace = _ =>
        {
            // The id is queued before the count is read, so only the first write sees a count of 1
            // and sets "de"; the write made by Save leaves the value alone.
            writers.Enqueue(Environment.CurrentManagedThreadId);
            // A value set while the worker writes is for the next save.
            if (writers.Count == 1) store.SetString("locale", "de");
        };
        Preferences.SetString("locale", "fr");

        Preferences.SaveBehind();
        // Once the queue holds an id, the worker is inside its write, which both branches need.
        // The 30 s limit turns a stuck worker into a failure instead of a hang.
        Assert.True(SpinWait.SpinUntil(() => !writers.IsEmpty, TimeSpan.FromSeconds(30)));
        if (saveAtOnce) Preferences.Save();
        else rt.StepFrames(1);
        store.BeforeReplace = null;

        Assert.NotEqual(frameThread, writers.First());
        Assert.Equal(saveAtOnce ? "de" : "fr", new PreferenceStore(Preferences.DefaultPath).GetString("locale"));
        Assert.Equal(!saveAtOnce, store.IsDirty);
    }

    [Fact]
    public void SaveBehind_StillWritingWhenTheRuntimeStops_IsDoneWhenItsDisposeReturns()
    {
        var rt = StartIn("a");
        var store = Preferences.Store;
        // The sleep keeps the worker busy while Dispose is called, so the checks below hold only
        // if Dispose waits for the write to end.
        store.BeforeReplace = _ => Thread.Sleep(300);
        Preferences.SetString("locale", "fr");

        Preferences.SaveBehind();
        rt.Dispose();
        store.BeforeReplace = null;

        Assert.Equal("fr", new PreferenceStore(store.FilePath).GetString("locale"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(store.FilePath)!, "*.tmp"));
    }

    [Fact]
    public void SaveBehind_AFailure_IsReportedOnTheFrameThreadAtTheNextFrame()
    {
        using var rt = StartIn("a");
        using var log = new LogRecorder();
        var frameThread = Environment.CurrentManagedThreadId;
        var failedOn = new List<int>();
        // A named function lets the finally block remove the same handler; left on the static
        // event, it would outlive this test.
        void Failed(IOException _) => failedOn.Add(Environment.CurrentManagedThreadId);
        Preferences.SaveFailed += Failed;
        try
        {
            Preferences.Store.BeforeReplace = _ => throw new IOException("disk full");
            Preferences.SetInt("ppref_fpsCap", 60);

            Preferences.SaveBehind();
            rt.StepFrames(1);

            // The exception is thrown on the worker, yet the event fires exactly once, on the
            // thread that steps the frames.
            Assert.Equal([frameThread], failedOn);
            Assert.True(Preferences.HasSaveFailed);
            // A failed write leaves the change pending, so it is not taken for saved.
            Assert.True(Preferences.Store.IsDirty);
            Assert.Contains(log.Entries, e => e.Message.Contains("disk full", StringComparison.Ordinal));
        }
        finally
        {
            Preferences.SaveFailed -= Failed;
            Preferences.Store.BeforeReplace = null;
        }
    }

    [Fact]
    public void Use_BindsStoreForTheRuntimeAndSavesItOnQuit()
    {
        var store = new PreferenceStore(_tmp.Combine("own.json"));
        using var rt = StartIn("a");

        Preferences.Use(store);
        Preferences.SetString("locale", "fr");
        rt.RunQuitHooks();

        Assert.Same(store, Preferences.Store);
        Assert.Equal("fr", new PreferenceStore(_tmp.Combine("own.json")).GetString("locale"));
    }

    [Fact]
    public void Store_OpenedWhileNoRuntimeRuns_IsNotCarriedIntoARuntimeOfAnotherFolder()
    {
        // Starting and disposing a runtime leaves the paths of "a" in place, so the calls below
        // open and save the store of that folder.
        StartIn("a").Dispose();
        // A saved game made for a later start resets the settings, with no runtime running.
        Preferences.SetInt("k", 1);
        Preferences.Save();
        var damaged = _tmp.Combine("b", "config", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(damaged)!);
        // Cut-off JSON waits where the second runtime looks. The ".broken" copy checked below
        // shows that this file was really opened and its text kept.
        File.WriteAllText(damaged, "{\"values\":");

        using var rt = StartIn("b");

        Assert.Equal(damaged, Preferences.Store.FilePath);
        Assert.False(Preferences.HasKey("k"));
        Assert.Equal("{\"values\":", File.ReadAllText(damaged + ".broken"));
        Assert.Equal(1, new PreferenceStore(_tmp.Combine("a", "config", "preferences.json")).GetInt("k"));
    }

    [Fact]
    public void Store_OpenedWhileNoRuntimeRuns_IsAdoptedByARuntimeOfTheSameFolder()
    {
        StartIn("a").Dispose();
        // Nothing is saved here, so the 1 exists only in memory and survives only if the new
        // runtime takes over the open store.
        Preferences.SetInt("k", 1);

        using var rt = StartIn("a");

        Assert.Equal(1, Preferences.GetInt("k"));
        rt.RunQuitHooks();
        Assert.Equal(1, new PreferenceStore(Preferences.DefaultPath).GetInt("k"));
    }

    [Fact]
    public void Store_InNextRuntime_IsThatRuntimesDefaultAndUnsavedChangesAreReported()
    {
        using (StartIn("a"))
        {
            Preferences.Use(new PreferenceStore(_tmp.Combine("own.json")));
            Preferences.SetInt("k", 1);
        }
        // The recorder starts after the first runtime has ended, so the single warning comes from
        // the next start or the first use of Preferences in it.
        using var log = new LogRecorder();
        using var rt = StartIn("b");

        Assert.Equal(_tmp.Combine("b", "config", "preferences.json"), Preferences.Store.FilePath);
        Assert.False(Preferences.HasKey("k"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(_tmp.Combine("own.json"), warning.Message);

        Preferences.SetInt("k", 2);
        rt.RunQuitHooks();
        Assert.Equal(2, new PreferenceStore(Preferences.DefaultPath).GetInt("k"));
    }
}
