namespace Kestrane.Desktop;

/// <summary>Finds the folder of authored data (scenes, text, images).</summary>
internal static class ContentLocator
{
    public const string Variable = "KESTRANE_CONTENT_DIR";
    private const string FolderName = "content";

    /// <summary>
    /// The content folder: <c>KESTRANE_CONTENT_DIR</c> when set, else <c>content/</c> next to the executable,
    /// else the nearest <c>content/</c> found walking up from <paramref name="currentDirectory"/>; null when there is none.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">When the variable names a folder that does not exist.</exception>
    public static string? Find(Func<string, string?> getEnv, string baseDirectory, string currentDirectory)
    {
        var fromEnv = getEnv(Variable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            var full = Path.GetFullPath(fromEnv);
            if (!Directory.Exists(full))
                throw new DirectoryNotFoundException($"{Variable} is set to '{fromEnv}', which is not a folder; fix or unset it.");
            return full;
        }

        var beside = Path.Combine(baseDirectory, FolderName);
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);

        for (var dir = new DirectoryInfo(currentDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
