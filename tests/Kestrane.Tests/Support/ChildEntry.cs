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

    public static int Main(string[] args)
    {
        if (args is [SaveStartMode, var dataDir]) return SaveStart(dataDir);
        if (args is [HangMode, var test]) return Hang(test);
        Console.Error.WriteLine("usage: Kestrane.Tests " + SaveStartMode + " DATA_DIR | " + HangMode + " TEST_NAME");
        return 2;
    }

    // A test that never ends, under the hang watchdog.
    private static int Hang(string test)
    {
        HangWatchdog.Started(test);
        Thread.Sleep(Timeout.Infinite);
        return 0;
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
