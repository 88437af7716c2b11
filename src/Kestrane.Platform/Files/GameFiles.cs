using Kestrane.Platform.App;

namespace Kestrane.Platform.Files;

/// <summary>
/// File operations limited to the game's own folders: every path must be absolute and lie inside
/// <see cref="Application.PersistentDataPath"/> or <see cref="Application.TemporaryCachePath"/>.
/// Paths are normalised with <see cref="Path.GetFullPath(string)"/> first, so "a/../../b" cannot step out.
/// </summary>
public static class GameFiles
{
    /// <summary>Creates the file, or empties it when it exists, and opens it for writing.</summary>
    /// <exception cref="ArgumentException">When the path is not inside the game's folders.</exception>
    /// <exception cref="IOException">When the file cannot be created (for instance its folder is missing).</exception>
    public static FileStream CreateOrTruncate(string path)
        => new(Resolve(path, nameof(path)), FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>Opens an existing file for reading.</summary>
    /// <exception cref="ArgumentException">When the path is not inside the game's folders.</exception>
    /// <exception cref="FileNotFoundException">When the file does not exist.</exception>
    public static FileStream OpenRead(string path)
        => new(Resolve(path, nameof(path)), FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>Whether the file exists.</summary>
    /// <exception cref="ArgumentException">When the path is not inside the game's folders.</exception>
    public static bool Exists(string path) => File.Exists(Resolve(path, nameof(path)));

    /// <summary>Whether the folder exists.</summary>
    /// <exception cref="ArgumentException">When the path is not inside the game's folders.</exception>
    public static bool DirectoryExists(string path) => Directory.Exists(Resolve(path, nameof(path)));

    /// <summary>Copies a file.</summary>
    /// <exception cref="ArgumentException">When either path is not inside the game's folders.</exception>
    /// <exception cref="IOException">When the target exists and <paramref name="overwrite"/> is false, or the copy fails.</exception>
    public static void Copy(string source, string destination, bool overwrite)
        => File.Copy(Resolve(source, nameof(source)), Resolve(destination, nameof(destination)), overwrite);

    /// <summary>Moves (renames) a file.</summary>
    /// <exception cref="ArgumentException">When either path is not inside the game's folders.</exception>
    /// <exception cref="IOException">When the target exists and <paramref name="overwrite"/> is false, or the move fails.</exception>
    public static void Move(string source, string destination, bool overwrite)
        => File.Move(Resolve(source, nameof(source)), Resolve(destination, nameof(destination)), overwrite);

    /// <summary>Moves (renames) a folder with its content.</summary>
    /// <exception cref="ArgumentException">When either path is not inside the game's folders.</exception>
    /// <exception cref="IOException">When the target exists or the move fails.</exception>
    public static void MoveDirectory(string source, string destination)
        => Directory.Move(Resolve(source, nameof(source)), Resolve(destination, nameof(destination)));

    /// <summary>Copies a file in one step (see <see cref="ReplaceAtomic"/>): the destination is either the old file or the whole copy.</summary>
    /// <exception cref="ArgumentException">When either path is not inside the game's folders.</exception>
    /// <exception cref="FileNotFoundException">When the source does not exist.</exception>
    /// <exception cref="IOException">When the copy fails; the destination is then unchanged.</exception>
    public static void CopyAtomic(string source, string destination)
    {
        using var input = OpenRead(source);
        ReplaceAtomic(destination, output => input.CopyTo(output));
    }

    /// <summary>Deletes a file; a missing file is not an error.</summary>
    /// <exception cref="ArgumentException">When the path is not inside the game's folders.</exception>
    public static void Delete(string path) => File.Delete(Resolve(path, nameof(path)));

    /// <summary>Creates a folder and its missing parents.</summary>
    /// <exception cref="ArgumentException">When the path is not inside the game's folders.</exception>
    public static void CreateDirectory(string path) => Directory.CreateDirectory(Resolve(path, nameof(path)));

    /// <summary>The files directly in <paramref name="directory"/> whose names match <paramref name="pattern"/>
    /// (<c>*</c> and <c>?</c> wildcards), sorted by path.</summary>
    /// <exception cref="ArgumentException">When the folder is not inside the game's folders, or the pattern names a folder.</exception>
    /// <exception cref="DirectoryNotFoundException">When the folder does not exist.</exception>
    public static IReadOnlyList<GameFileEntry> ListFiles(string directory, string pattern = "*")
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var folder = Resolve(directory, nameof(directory));
        if (pattern.Length == 0 || pattern.Contains('/') || pattern.Contains('\\') || pattern.Contains(".."))
            throw new ArgumentException($"File pattern '{pattern}' must be a plain name pattern such as '*.json', without folders or '..'.", nameof(pattern));
        return new DirectoryInfo(folder).GetFiles(pattern, SearchOption.TopDirectoryOnly)
            .Select(f => new GameFileEntry(f.FullName, f.CreationTimeUtc, f.LastWriteTimeUtc))
            .OrderBy(e => e.Path, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Replaces the file's content with <paramref name="bytes"/> in one step (see <see cref="ReplaceAtomic"/>).</summary>
    /// <exception cref="ArgumentException">When the path is not inside the game's folders.</exception>
    /// <exception cref="IOException">When the write fails; the previous file is then unchanged.</exception>
    public static void WriteAllBytesAtomic(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReplaceAtomic(path, s => s.Write(bytes));
    }

    /// <summary>
    /// Replaces the file with what <paramref name="write"/> writes: the content goes to a temporary file in the same folder,
    /// is flushed to the disk, then renamed over the target. If <paramref name="write"/> throws, or the process stops before
    /// the rename, the previous file is unchanged; on an exception the temporary file is removed and the exception rethrown.
    /// </summary>
    /// <exception cref="ArgumentException">When the path is not inside the game's folders.</exception>
    /// <exception cref="IOException">When the write or the rename fails.</exception>
    public static void ReplaceAtomic(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        AtomicFile.Replace(Resolve(path, nameof(path)), write, BeforeReplace);
    }

    /// <summary>As <see cref="WriteAllBytesAtomic"/>, with the path checked now and the write done later, by a worker that
    /// may run on after its runtime ended: the file stays the one of the folders it was checked against.</summary>
    /// <exception cref="ArgumentException">When the path is not inside the game's folders.</exception>
    public static Action<byte[]> AtomicWriteOf(string path)
    {
        var full = Resolve(path, nameof(path));
        return bytes => AtomicFile.Replace(full, s => s.Write(bytes), BeforeReplace);
    }

    /// <summary>Called with the flushed temporary file's path just before each atomic replace; lets tests stop a write there.</summary>
    internal static Action<string>? BeforeReplace { get; set; }

    /// <summary>The normalised absolute path, checked to lie inside one of the game's folders.</summary>
    internal static string Resolve(string path, string parameter)
    {
        ArgumentNullException.ThrowIfNull(path, parameter);
        if (!Path.IsPathFullyQualified(path))
            throw new ArgumentException($"'{path}' is not an absolute path; build it from Application.PersistentDataPath or Application.TemporaryCachePath.", parameter);
        var full = Path.GetFullPath(path);
        if (IsInside(full, Application.PersistentDataPath) || IsInside(full, Application.TemporaryCachePath)) return full;
        throw new ArgumentException(
            $"'{full}' is outside the game's folders ('{Application.PersistentDataPath}', '{Application.TemporaryCachePath}'); the game only touches its own files.",
            parameter);
    }

    private static bool IsInside(string full, string root)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        // The trailing separator keeps "/data/kestrane-other" from passing as inside "/data/kestrane".
        return string.Equals(Path.TrimEndingDirectorySeparator(full), rootFull, comparison)
            || full.StartsWith(rootFull + Path.DirectorySeparatorChar, comparison);
    }
}
