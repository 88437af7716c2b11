using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrane.Game.State;
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

/// <summary>SIGTERM and SIGINT sent to a running game end it as its own quit does: the process exits normally, with the
/// saved game and the preferences it held in memory written.</summary>
public sealed class QuitSignalTests : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private readonly TempFolder _data = new();

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    // Only stops a child that hangs (or never sees the signal); the child moves on by its own frames.
    private static readonly TimeSpan HangBound = TimeSpan.FromMinutes(3);

    [Theory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    public void ASignal_QuitsTheGame_WritingTheSavedGameAndThePreferences(int signal, string name)
    {
        // A process a script starts in the background begins with SIGINT ignored (the test shards do), and the runtime
        // leaves a signal ignored at entry ignored; env gives the child the default a terminal gives the game.
        // Standard input stays open to the test: the child ends when it closes, should the test host die first.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildEntry).Assembly.Location);
        start.ArgumentList.Add(ChildEntry.SignalQuitMode);
        start.ArgumentList.Add(_data.Path);
        using var child = Process.Start(start)!;
        try
        {
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            Assert.Equal("ready", ReadBounded(child.StandardOutput.ReadLineAsync(), "its ready line"));

            Assert.Equal(0, Kill(child.Id, signal));
            var rest = ReadBounded(child.StandardOutput.ReadToEndAsync(), "its quit after " + name).Trim();
            Assert.True(child.WaitForExit(HangBound), "the child did not exit after " + name);

            Assert.Equal(0, child.ExitCode);
            Assert.Equal("quit by " + name, rest);
            var saved = Kestrane.Tests.Playthrough.SavedGameCheck.Read(Path.Combine(_data.Path, KstSaveManager.SaveName));
            Assert.Equal(ChildEntry.SignalQuitMark, saved.saveData.pmThesee);
            var preferences = new PreferenceStore(Path.Combine(_data.Path, "config", Preferences.FileName));
            Assert.Equal(ChildEntry.SignalQuitMark, preferences.GetInt(ChildEntry.SignalQuitPreference));
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }

    private static string ReadBounded(Task<string?> read, string what)
    {
        Assert.True(read.Wait(HangBound), "the child never wrote " + what);
        Assert.True(read.Result is not null, "the child ended before it wrote " + what);
        return read.Result!;
    }

    public void Dispose() => _data.Dispose();
}
