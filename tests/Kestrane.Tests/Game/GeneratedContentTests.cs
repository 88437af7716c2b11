/*
 * Runs the Python content generators as child processes and judges them by exit code and printed
 * text. The script's own list supplies the theory's rows, and the two facts probe its failures: a
 * damaged picture and an unknown name. Each run goes through Python, whose root argument is the
 * working directory and so picks the tree that is examined; the damage is done only in a temporary
 * copy. python3 must be callable, and scripts/regenerate.py must lie in a folder above the test
 * binaries.
 */
using System.Diagnostics;
using Kestrane.Tests.Support;
using Xunit.Abstractions;

namespace Kestrane.Tests.Game;

/// <summary>The generated content is what its generators write: each generator of scripts/regenerate.py runs alone over
/// a copy of the checkout (python3 -m scripts.regenerate --check), and a file it writes otherwise than it is committed
/// fails the row, which names the generator to run.</summary>
public sealed class GeneratedContentTests(ITestOutputHelper output)
{
    public static TheoryData<string> Generators()
    {
        var (code, stdout, stderr) = Python(Root, "--list");
        // A failed listing throws here with the script's own error text, rather than passing its
        // partial output on as generator names.
        if (code != 0) throw new InvalidOperationException($"python3 -m scripts.regenerate --list failed: {stderr}");
        return [.. stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
    }

    [Theory]
    [MemberData(nameof(Generators))]
    public void TheCheckoutHoldsWhatTheGeneratorWrites(string generator)
    {
        var (code, stdout, stderr) = Python(Root, "--check", generator);
        output.WriteLine(stdout + stderr);
        Assert.True(code == 0, $"{stdout}{stderr}");
    }

    [Fact]
    public void AHandEditedGeneratedFile_FailsTheCheck_NamingItsGenerator()
    {
        using var copy = new TempFolder();
        CopyTree(Path.Combine(Root, "scripts"), copy.Combine("scripts"));
        // The framework generator reads nothing and writes only its two pictures.
        CopyTree(Path.Combine(Root, "content", "textures", "framework"), copy.Combine("content", "textures", "framework"));
        var dash = copy.Combine("content", "textures", "framework", "dash.png");
        var bytes = File.ReadAllBytes(dash);
        // XOR with a non-zero value changes the byte whatever it held, and the length stays the
        // same, so only a comparison of contents can notice.
        bytes[^20] ^= 0x5A;
        File.WriteAllBytes(dash, bytes);

        var (code, stdout, stderr) = Python(copy.Path, "--check", "make_framework_content");

        Assert.True(code == 1, $"exit {code}: {stdout}{stderr}");
        Assert.Contains("make_framework_content writes 1 file(s) otherwise", stdout);
        Assert.Contains("python3 -m scripts.regenerate make_framework_content", stdout);
        Assert.Contains("content/textures/framework/dash.png", stdout);
        // The damaged bytes are still there: a check reports the difference and does not rewrite
        // the file.
        Assert.Equal(bytes, File.ReadAllBytes(dash));
    }

    [Fact]
    public void AnUnknownGenerator_IsRefused_ListingTheGenerators()
    {
        var (code, _, stderr) = Python(Root, "make_nothing");
        Assert.Equal(2, code);
        Assert.Contains("unknown generator make_nothing", stderr);
        Assert.Contains("make_map_content", stderr);
    }

    private static (int Code, string Output, string Errors) Python(string root, params string[] args)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = root };
        foreach (var arg in (string[])["-m", "scripts.regenerate", .. args]) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Stderr is drained in the background while stdout is read. Reading one after the other
        // could hang once the child fills the unread pipe.
        var errors = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout, errors.Result);
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target itself is made
        // separately, for a source without subfolders.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            if (!file.Contains("__pycache__")) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    // The repository root, where scripts/ lies.
    private static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the test binaries' folder; Parent is null above the drive's root, which ends
        // the loop in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "regenerate.py"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No scripts/regenerate.py above {AppContext.BaseDirectory}.");
    }
}
