using System.Collections.Immutable;
using Kestrane.Game.State;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// The data folders a first launch leaves behind (the saved game, the preferences), kept by name for the test process:
/// the first game that asks for one launches and writes it, every later one starts from a copy of the same bytes
/// instead of launching only to write them again.
/// </summary>
public static class PreparedSavedGames
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, ImmutableDictionary<string, ImmutableArray<byte>>> Folders = [];

    /// <summary>Fills <paramref name="dataFolder"/> with the files kept as <paramref name="key"/>, or runs
    /// <paramref name="write"/> to write them there and keeps them. A folder that holds files already (a test put them
    /// there) is written by <paramref name="write"/>, and nothing is kept.</summary>
    public static void Fill(string key, string dataFolder, Action write)
    {
        if (Directory.EnumerateFileSystemEntries(dataFolder).Any())
        {
            write();
            return;
        }
        ImmutableDictionary<string, ImmutableArray<byte>>? files;
        lock (Gate) Folders.TryGetValue(key, out files);
        if (files is null)
        {
            write();
            // The game may still be writing the saved game on a worker.
            KstSaveManager.settleWritesBehind();
            files = Read(dataFolder);
            lock (Gate) Folders.TryAdd(key, files);
            return;
        }
        foreach (var (relative, bytes) in files)
        {
            var path = Path.Combine(dataFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes.AsSpan());
        }
        var copied = Read(dataFolder);
        if (copied.Count != files.Count || copied.Any(f => !files.TryGetValue(f.Key, out var kept) || !kept.AsSpan().SequenceEqual(f.Value.AsSpan())))
            throw new InvalidOperationException($"The data folder {dataFolder} does not hold the saved game \"{key}\" as it was written.");
    }

    private static ImmutableDictionary<string, ImmutableArray<byte>> Read(string folder)
        => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToImmutableDictionary(f => Path.GetRelativePath(folder, f), f => ImmutableArray.Create(File.ReadAllBytes(f)), StringComparer.Ordinal);
}
