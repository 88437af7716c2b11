/*
 * Walks up from the test binaries once and keeps the nearest content folder that holds a
 * catalog.json.
 */
namespace Kestrane.Tests.Support;

/// <summary>The repository's content folder, found by walking up from the test output.</summary>
public static class RepositoryContent
{
    public static string Folder { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "catalog.json"))) return candidate;
        }
        // Thrown inside a static initializer, so callers see it wrapped in a
        // TypeInitializationException.
        throw new DirectoryNotFoundException($"No content folder with a catalog.json above {AppContext.BaseDirectory}.");
    }
}
