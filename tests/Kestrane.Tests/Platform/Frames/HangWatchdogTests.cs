/*
 * Checks the hang watchdog from outside, since its effect is to end the whole process. The test
 * runs its own assembly as a child process in a mode that hangs, with a short limit passed through
 * the environment, then examines the exit code and the error output.
 */
using System.Diagnostics;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Frames;

public sealed class HangWatchdogTests
{
    [Fact]
    public void ATestThatStandsStillPastTheLimit_EndsItsHostWithItsNameAndItsStacks()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildEntry).Assembly.Location);
        start.ArgumentList.Add(ChildEntry.HangMode);
        start.ArgumentList.Add("Demo.StandsStill");
        // 3 s.
        start.Environment[HangWatchdog.LimitVariable] = "0.05";
        using var child = Process.Start(start)!;
        // Both pipes are read while the child runs. A full pipe would block its writes and keep it
        // from exiting.
        _ = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(120_000), "the hung child was not stopped");

        // The report file is deleted before the assertions, so a failing one does not leave it
        // behind.
        var report = System.Text.RegularExpressions.Regex.Match(error.Result, @"\(also written to (.+)\)");
        if (report.Success) File.Delete(report.Groups[1].Value.Trim());
        Assert.Equal(HangWatchdog.ExitCode, child.ExitCode);
        Assert.Contains("HANG: the run has stood in the test Demo.StandsStill for more than", error.Result);
        // The stacks, when dotnet-stack is there, show the hung thread's wait.
        if (!error.Result.Contains("No stacks")) Assert.Contains("ChildEntry.Hang", error.Result);
    }
}
