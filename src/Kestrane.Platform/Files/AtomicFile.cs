namespace Kestrane.Platform.Files;

/// <summary>
/// Replaces a file in one step: the new content goes to a temporary file in the same folder, is flushed to the disk,
/// then renamed over the target. A failure at any point before the rename leaves the previous file as it was.
/// </summary>
internal static class AtomicFile
{
    /// <summary>The failure a write to this path meets, or null; lets tests stand for a full or read-only folder.</summary>
    internal static Func<string, Exception?>? Fault { get; set; }

    /// <summary>Writes through <paramref name="write"/> and renames the result over <paramref name="path"/>.</summary>
    /// <param name="path">Absolute path of the target file; its folder must exist.</param>
    /// <param name="write">Writes the whole new content.</param>
    /// <param name="beforeRename">Called with the temporary path once it is flushed; lets tests fail the last step.</param>
    public static void Replace(string path, Action<Stream> write, Action<string>? beforeRename = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        if (Fault?.Invoke(full) is { } fault) throw fault;
        var folder = Path.GetDirectoryName(full)
            ?? throw new ArgumentException($"'{path}' names no file inside a folder.", nameof(path));
        // Same folder as the target: a rename across file systems would be a copy, which is not atomic.
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Warning($"FILES: could not remove the temporary file '{temp}': {ex.Message}");
        }
    }
}
