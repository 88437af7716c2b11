using System.Diagnostics;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Support;
using Xunit.Abstractions;

namespace Kestrane.Tests.Game.State;

/// <summary>
/// Kills a child process at seeded random instants while its start-up takes the game back from a damaged or volatile
/// save, each kill starting from the folder the previous one left; after every kill the game is still there.
/// </summary>
public sealed class SaveStartKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 100;
    private const int MaxRounds = 100;
    private const int Workers = 4;
    private const string PlayedUid = "played-game";

    private readonly TempFolder _tmp = new();

    public void Dispose()
    {
        KstSaveManager.initDomain();
        _tmp.Dispose();
    }

    private static string TestAssembly => typeof(ChildEntry).Assembly.Location;

    [Fact]
    public void KillsDuringStartupRecovery_NeverLoseTheGame()
    {
        var random = new Random(20261227);
        var folders = Enumerable.Range(0, Workers).Select(i => _tmp.Combine("data" + i)).ToArray();
        var played = SaveStartupFaultTests.Bytes(BigPlayedGame());
        foreach (var folder in folders) Prepare(folder, played);

        // How long a whole recovery takes here: the kills are spread over it.
        Damage(folders[0], 0, played);
        var span = RunChild(folders[0], killAfter: null);
        Assert.Equal("uid " + PlayedUid, span.Output);
        var window = Math.Max(span.RecoveryTicks * 1.3, Stopwatch.Frequency / 100.0);

        var lost = new List<string>();
        var kills = 0;
        var rounds = 0;
        for (; kills < Kills && rounds < MaxRounds; rounds++)
        {
            var round = rounds;
            var runs = folders.Select(folder =>
            {
                Damage(folder, random.Next(3), played);
                var delay = (long)(random.NextDouble() * window);
                return (Folder: folder, Delay: delay);
            }).ToArray();
            var killed = new bool[runs.Length];
            Parallel.For(0, runs.Length, i => killed[i] = RunChild(runs[i].Folder, runs[i].Delay).Output.Length == 0);
            kills += killed.Count(k => k);
            foreach (var run in runs)
            {
                var uid = UidFoundOnACopy(run.Folder);
                if (uid != PlayedUid) lost.Add($"round {round}, {run.Folder}, kill after {run.Delay * 1000.0 / Stopwatch.Frequency:F2} ms: found '{uid}'");
            }
        }

        output.WriteLine($"{kills} kills inside start-up recovery over {rounds} rounds of {Workers} children; window {window * 1000.0 / Stopwatch.Frequency:F1} ms");
        Assert.Empty(lost);
        Assert.True(kills >= Kills, $"only {kills} children were killed before their start-up ended");
    }

    private static KstSaveState BigPlayedGame()
    {
        var state = SaveStartupFaultTests.Played();
        // Big enough that reading and copying it take a few milliseconds to kill into.
        state.saveData.flashDialogSeenIds.AddRange(Enumerable.Range(0, 60_000).Select(i => "ch1_the_flash_dialog_" + i));
        return state;
    }

    private static void Prepare(string folder, byte[] played)
    {
        Directory.CreateDirectory(folder + "/saveBackups");
        File.WriteAllBytes(folder + "/kstSave.save", played);
        File.WriteAllBytes(folder + "/kstSave.save.bak", played);
        File.WriteAllBytes(folder + "/saveBackups/ch1_2024_03_01T10_00_00.save", played);
    }

    // 0: the save cut short; 1: the save left volatile by a kill during a story sequence; 2: the save gone.
    private static void Damage(string folder, int kind, byte[] played)
    {
        var save = folder + "/kstSave.save";
        switch (kind)
        {
            case 0:
                if (File.Exists(save)) File.WriteAllBytes(save, File.ReadAllBytes(save)[..(int)(new FileInfo(save).Length / 3)]);
                break;
            case 1:
                var state = KstSaveFormat.createSerializer().Deserialize<KstSaveState>(new MemoryStream(played));
                state.isVolatile = true;
                state.uid = "half-done";
                File.WriteAllBytes(save, SaveStartupFaultTests.Bytes(state));
                break;
            default:
                File.Delete(save);
                break;
        }
    }

    private static (string Output, long RecoveryTicks) RunChild(string folder, long? killAfter)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(TestAssembly);
        start.ArgumentList.Add(ChildEntry.SaveStartMode);
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        try
        {
            return Drive(child, killAfter);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    private static (string Output, long RecoveryTicks) Drive(Process child, long? killAfter)
    {
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        var ready = child.StandardOutput.ReadLine();
        Assert.Equal("ready", ready);
        var clock = Stopwatch.StartNew();
        if (killAfter is { } ticks)
        {
            while (clock.ElapsedTicks < ticks) Thread.SpinWait(20);
            try
            {
                child.Kill();
            }
            catch (InvalidOperationException)
            {
                // Already done: the recovery was shorter than this delay.
            }
            child.WaitForExit();
            // A child that finished before the kill has printed the uid it found.
            return (child.StandardOutput.ReadToEnd().Trim(), clock.ElapsedTicks);
        }
        var output = child.StandardOutput.ReadLine() ?? "";
        var elapsed = clock.ElapsedTicks;
        child.WaitForExit();
        return (output, elapsed);
    }

    // Starts the game over a copy of the folder, as the next launch would, leaving the folder itself to the next kill.
    private string? UidFoundOnACopy(string folder)
    {
        var copy = _tmp.Combine("check");
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        CopyFolder(folder, copy);
        using var runtime = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(copy) });
        Preferences.Use(new PreferenceStore(Path.Combine(copy, "prefs.json")));
        KstSaveManager.initDomain();
        var uid = KstSaveManager.getSaveState()?.uid;
        KstSaveManager.initDomain();
        return uid;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
