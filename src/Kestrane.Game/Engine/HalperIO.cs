/*
 * Opens files for writing and answers questions about folder paths, mostly by plain text work on
 * the path; only getStream and getFolderPathByName touch the disk.
 */
namespace Kestrane.Game.Engine;

/// <summary>File path helpers.</summary>
public static class HalperIO
{
    /// <summary>The file opened for writing, created first when missing.</summary>
    public static FileStream getStream(string path)
    {
        if (!File.Exists(path)) File.Create(path).Dispose();
        // The caller owns the stream and must dispose it. FileMode.Open does not truncate, so
        // writing starts over the existing bytes.
        return new FileStream(path, FileMode.Open, FileAccess.Write);
    }

    // Never filled in: kept for the callers that expect it.
    public static List<string>? getLinesOfFile(string path) => null;

    public static string getFolderPathByName(string basePath, string folderName)
    {
        var wanted = folderName.ToLowerInvariant();
        foreach (var dir in Directory.GetDirectories(basePath))
        {
            // Compares the end of the whole path, ignoring case, and tests a folder before
            // descending into it; an empty result means no match.
            if (dir.ToLowerInvariant().EndsWith(wanted, StringComparison.Ordinal)) return dir;
            var inner = getFolderPathByName(dir, folderName);
            if (inner.Length > 0) return inner;
        }
        return "";
    }

    public static string cleanPathFromFile(string path)
    {
        path = path.Replace('\\', '/');
        // A dot after the first character marks a file path: "saves/slot1.json" becomes "saves",
        // while "saves/old/" only loses its slash.
        if (path.LastIndexOf('.') > 0)
        {
            var slash = path.LastIndexOf('/');
            if (slash >= 0) path = path[..slash];
        }
        if (path.EndsWith('/')) path = path[..^1];
        return path;
    }

    public static bool isLastFolderInPath(string path, string folderName)
        => cleanPathFromFile(path).EndsWith(folderName, StringComparison.Ordinal);

    public static bool isLastFolderDotFolder(string path)
    {
        path = path.Replace('\\', '/').TrimEnd('/');
        var last = path[(path.LastIndexOf('/') + 1)..];
        return last.StartsWith('.');
    }
}
