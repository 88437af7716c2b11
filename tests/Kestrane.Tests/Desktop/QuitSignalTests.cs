using System.Diagnostics;
using System.Runtime.InteropServices;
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

    [Theory]
    [InlineData(SigTerm, "SIGTERM")]
    // A process started in the background by a script begins with SIGINT ignored, as the test shards are: there the
    // child never sees it and the row waits for ever.
    [InlineData(SigInt, "SIGINT", Skip = "SIGINT is ignored in the background test shards; run it from a terminal")]
    public void ASignal_QuitsTheGame_WritingTheSavedGameAndThePreferences(int signal, string name)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildEntry).Assembly.Location);
        start.ArgumentList.Add(ChildEntry.SignalQuitMode);
        start.ArgumentList.Add(_data.Path);
        using var child = Process.Start(start)!;
        try
        {
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            Assert.Equal("ready", child.StandardOutput.ReadLine());

            Assert.Equal(0, Kill(child.Id, signal));
            var rest = child.StandardOutput.ReadToEnd().Trim();
            child.WaitForExit();

            Assert.Equal(0, child.ExitCode);
            Assert.Equal("quit by " + name, rest);
            var saved = Kestrane.Tests.Playthrough.SavedGameCheck.Read(Path.Combine(_data.Path, KstSaveManager.SaveName));
            Assert.Equal(ChildEntry.SignalQuitMark, saved.saveData.pmThesee);
            var preferences = new PreferenceStore(Path.Combine(_data.Path, "config", Preferences.FileName));
            Assert.Equal(ChildEntry.SignalQuitMark, preferences.GetInt(ChildEntry.SignalQuitPreference));
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    public void Dispose() => _data.Dispose();
}
