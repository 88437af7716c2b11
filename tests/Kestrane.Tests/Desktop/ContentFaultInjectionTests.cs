using Kestrane.Tests.Support;
using Xunit.Abstractions;

namespace Kestrane.Tests.Desktop;

/// <summary>Damages shipped content files one at a time, on a seeded sample, and boots each for a bounded number of
/// frames: every run reaches the title or stops the start naming the damaged file.</summary>
public sealed class ContentFaultInjectionTests(ITestOutputHelper output)
{
    private const int Seed = 55;
    private const int SampleSize = 24;
    private const int Frames = 1500;

    public static TheoryData<int> Slices => new() { 0, 1, 2 };

    // Truncated to half, garbage of the same length, or emptied: chosen per file from the seed.
    private static byte[] Damaged(string file, Random random)
    {
        var original = ContentCopy.Original(file);
        return random.Next(3) switch
        {
            0 => Damage.Truncated(original),
            1 => Damage.Garbage(Math.Max(1, original.Length), random.Next()),
            _ => [],
        };
    }

    [Theory]
    [MemberData(nameof(Slices))]
    public void EachDamagedFile_ReachesTheTitle_OrStopsTheStartNamingIt(int slice)
    {
        var random = new Random(Seed);
        var sample = random.GetItems(ContentCopy.Files.ToArray(), SampleSize).Distinct().ToList();
        var failures = new List<string>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (title, stopped) = (0, 0);
        for (var i = 0; i < sample.Count; i++)
        {
            var file = sample[i];
            var damaged = Damaged(file, new Random(Seed + i));
            if (i % Slices.Count != slice) continue;
            using var copy = new ContentCopy();
            copy.Write(file, damaged);
            using var run = new ContentFaultRun(copy.Folder);
            if (run.StepUntil(ContentFaultRun.IsTitleInteractive, Frames) && !run.Stopped)
            {
                title++;
                continue;
            }
            var reason = run.StopReason ?? "";
            // The file's own name, or its asset name (its path in the content folder without the extension).
            var asset = $"'{Path.ChangeExtension(file, null).Replace('\\', '/')}'";
            if (run.Stopped && (reason.Contains(file, StringComparison.Ordinal) || reason.Contains(Path.GetFileName(file), StringComparison.Ordinal)
                                || reason.Contains(asset, StringComparison.Ordinal)))
            {
                stopped++;
                continue;
            }
            failures.Add($"{file}: {(run.Stopped ? "stopped without naming it: " + reason : "neither the title nor a stop after " + Frames + " frames")}");
        }
        output.WriteLine($"slice {slice}: {title} reached the title, {stopped} stopped naming the file, {failures.Count} failed, in {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
