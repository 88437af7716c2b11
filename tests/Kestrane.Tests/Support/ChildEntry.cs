using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;

namespace Kestrane.Tests.Support;

/// <summary>
/// The test assembly's entry point, used when a test starts it as a child process ("dotnet Kestrane.Tests.dll MODE ...")
/// to kill it at a chosen instant. The test runner itself never calls it.
/// </summary>
public static class ChildEntry
{
    public const string SaveStartMode = "save-start";
    public const string HangMode = "hang";
    public const string SignalQuitMode = "signal-quit";

    /// <summary>What the signal-quit child changes in memory only, for the test to find on the disk after the signal.</summary>
    public const int SignalQuitMark = 4242;
    public const string SignalQuitPreference = "signal-quit-mark";

    public static int Main(string[] args)
    {
        if (args is [SaveStartMode, var dataDir]) return SaveStart(dataDir);
        if (args is [HangMode, var test]) return Hang(test);
        if (args is [SignalQuitMode, var folder]) return SignalQuit(folder);
        Console.Error.WriteLine("usage: Kestrane.Tests " + SaveStartMode + " DATA_DIR | " + HangMode + " TEST_NAME | " + SignalQuitMode + " DATA_DIR");
        return 2;
    }

    // A test that never ends, under the hang watchdog.
    private static int Hang(string test)
    {
        HangWatchdog.Started(test);
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    // The shipped game headless up to its title, with a change of the saved game and of the preferences held in memory;
    // then frames, as the desktop host runs them, until a signal asks for the quit, and the host's quit.
    private static int SignalQuit(string dataDir)
    {
        EndWhenStandardInputCloses();
        Kestrane.Platform.Assets.Assets.Use(Kestrane.Desktop.DesktopAssets.Create(RepositoryContent.Folder));
        using var runtime = ContentGame.Boot(dataDir);
        using var signals = Kestrane.Desktop.QuitSignals.Catch();
        // Streamed loads and the string tables take real time: each frame leaves them a moment.
        for (var i = 0; KstQueries.getMenuController()?.startingHomePanel is not { IsVisible: true }; i++)
        {
            if (i == 20_000)
            {
                Console.Out.WriteLine("no title");
                return 3;
            }
            runtime.RunFrame(TestRuntime.Frame);
            Thread.Sleep(1);
        }
        KstSaveManager.getSaveState()!.saveData.pmThesee = SignalQuitMark;
        Preferences.SetInt(SignalQuitPreference, SignalQuitMark);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (!Application.IsQuitRequested)
        {
            runtime.RunFrame(TestRuntime.Frame);
            Thread.Sleep(1);
        }
        runtime.RunQuitHooks();
        Console.Out.WriteLine("quit by " + Kestrane.Desktop.QuitSignals.Describe());
        return 0;
    }

    // The test keeps the child's standard input open and never writes to it: its end means the test host is gone
    // (killed, or stopped by the hang watchdog) and nobody will signal this child any more.
    private static void EndWhenStandardInputCloses()
    {
        var watch = new Thread(() =>
        {
            using var input = Console.OpenStandardInput();
            var buffer = new byte[64];
            while (input.Read(buffer, 0, buffer.Length) > 0) { }
            Console.Error.WriteLine("standard input closed: the test is gone");
            Environment.Exit(5);
        }) { IsBackground = true, Name = "stdin watch" };
        watch.Start();
    }

    // Runs the saved game's start-up (load, recovery, creation) over DATA_DIR, then prints the game's uid.
    private static int SaveStart(string dataDir)
    {
        using var runtime = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(dataDir) });
        Preferences.Use(new PreferenceStore(Path.Combine(dataDir, "prefs.json")));
        // Loaded before the start signal, so that the kill lands in the recovery itself.
        KstSaveFormat.createSerializer();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        var state = KstSaveManager.getSaveState();
        Console.Out.WriteLine("uid " + state?.uid);
        return 0;
    }
}
