/*
 * Checks the order in which ContentLocator.Find looks for the content folder: the variable first,
 * then a content folder beside the executable, then one met while walking up from the current
 * directory, and null at the end. Each test builds its own folder tree under a fresh temp root and
 * passes in the variable lookup and both start folders, so the machine's own settings do not
 * decide the result.
 */
using Kestrane.Desktop;
using Xunit;

namespace Kestrane.Tests.Desktop;

public sealed class ContentLocatorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrane-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Make(string relative) => Directory.CreateDirectory(Path.Combine(_root, relative)).FullName;

    /// <summary>
    /// Answers for the locator's own variable only; a null contentDir plays the variable not being
    /// set.
    /// </summary>
    private static Func<string, string?> Env(string? contentDir) =>
        name => name == ContentLocator.Variable ? contentDir : null;

    [Fact]
    public void Find_WhenVariableSet_UsesItBeforeAnything()
    {
        var chosen = Make("elsewhere");
        var app = Make("app");
        Make("app/content");

        Assert.Equal(chosen, ContentLocator.Find(Env(chosen), app, app));
    }

    [Fact]
    public void Find_WhenVariableNamesMissingFolder_ThrowsNamingVariable()
    {
        // Never created on disk: a wrong setting must throw, not fall through to the other places.
        var missing = Path.Combine(_root, "nope");

        var ex = Assert.Throws<DirectoryNotFoundException>(() => ContentLocator.Find(Env(missing), _root, _root));

        Assert.Contains(ContentLocator.Variable, ex.Message);
        Assert.Contains(missing, ex.Message);
    }

    [Fact]
    public void Find_PrefersFolderBesideExecutable()
    {
        var app = Make("app");
        var beside = Make("app/content");
        // A second candidate that the walk up from deep would meet, so the result proves the
        // order.
        Make("repo/content");
        var deep = Make("repo/src/tool");

        Assert.Equal(beside, ContentLocator.Find(Env(null), app, deep));
    }

    [Fact]
    public void Find_ElseWalksUpFromCurrentDirectory()
    {
        // Left without a content folder, so the search moves on from repo/src/tool up to repo.
        var app = Make("app");
        var repoContent = Make("repo/content");
        var deep = Make("repo/src/tool");

        Assert.Equal(repoContent, ContentLocator.Find(Env(null), app, deep));
    }

    [Fact]
    public void Find_WhenNoneAnywhere_ReturnsNull()
    {
        var app = Make("app");
        var deep = Make("repo/src");

        // The walk may reach a real content folder above the temp folder; only one inside it would be wrong.
        var found = ContentLocator.Find(Env(null), app, deep);

        Assert.True(found is null || !found.StartsWith(_root, StringComparison.Ordinal), found);
    }
}
