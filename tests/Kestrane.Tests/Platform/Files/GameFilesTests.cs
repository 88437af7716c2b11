/*
 * Checks that GameFiles works only inside the game's data and cache folders and that its atomic
 * writes never leave a half-written file. Each test gets its own temporary folder, with the
 * runtime's paths placed under a "data" folder inside it. Siblings of "data" are thus outside the
 * allowed area yet still removed with the temporary folder. Expected results are set up and read
 * back with plain System.IO calls, so they do not depend on the code under test.
 */
using System.Text;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Files;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Files;

public sealed class GameFilesTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly Runtime _rt;

    public GameFilesTests()
    {
        _rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Combine("data")) });
        Directory.CreateDirectory(Application.PersistentDataPath);
        Directory.CreateDirectory(Application.TemporaryCachePath);
    }

    public void Dispose()
    {
        // The runtime goes first, so nothing of it is still using the folder when that is deleted.
        _rt.Dispose();
        _tmp.Dispose();
    }

    private static string Data(string name) => Path.Combine(Application.PersistentDataPath, name);

    /// <summary>
    /// The cases are a foreign absolute path, a sibling whose name merely starts with "data", which
    /// a plain string prefix test would let through, and two paths that start inside and climb out
    /// with "..".
    /// </summary>
    public static TheoryData<string> OutsidePaths() =>
    [
        "/etc/passwd",
        "data-other/save.json",
        "data/../escape.json",
        "data/saves/../../escape.json",
    ];

    [Theory]
    [MemberData(nameof(OutsidePaths))]
    public void Operations_OutsideGameFolders_ThrowNamingThePath(string relative)
    {
        // Joined by hand so that the ".." segments reach GameFiles unresolved. The error has to
        // name the resolved path held in full.
        var path = Path.IsPathRooted(relative) ? relative : _tmp.Path + "/" + relative;
        var full = Path.GetFullPath(path);

        Assert.Contains(full, Assert.Throws<ArgumentException>(() => GameFiles.Exists(path)).Message);
        Assert.Contains(full, Assert.Throws<ArgumentException>(() => GameFiles.CreateOrTruncate(path)).Message);
        // The source is inside the data folder but does not exist. The ArgumentException naming
        // the target shows that the paths are checked before the copy is tried.
        Assert.Contains(full, Assert.Throws<ArgumentException>(() => GameFiles.Copy(Data("a"), path, true)).Message);
        Assert.Contains(full, Assert.Throws<ArgumentException>(() => GameFiles.WriteAllBytesAtomic(path, [1])).Message);
        // Skipped for the rooted case, because that file may well exist on the machine.
        if (!Path.IsPathRooted(relative)) Assert.False(File.Exists(full));
    }

    [Fact]
    public void Operations_WithRelativePath_Throw()
    {
        var ex = Assert.Throws<ArgumentException>(() => GameFiles.Exists("save.json"));

        Assert.Contains("not an absolute path", ex.Message);
    }

    [Fact]
    public void Operations_InsideDataAndCache_WorkOnTheFiles()
    {
        var folder = Data("saves");
        GameFiles.CreateDirectory(folder);
        var save = Path.Combine(folder, "slot.json");
        // The stream must be closed before the copy, or the bytes might not have reached the file
        // yet.
        using (var stream = GameFiles.CreateOrTruncate(save)) stream.Write("hello"u8);
        var cached = Path.Combine(Application.TemporaryCachePath, "slot.copy");

        GameFiles.Copy(save, cached, overwrite: false);

        Assert.True(GameFiles.DirectoryExists(folder));
        Assert.Throws<IOException>(() => GameFiles.Copy(save, cached, overwrite: false));
        using (var reader = new StreamReader(GameFiles.OpenRead(cached))) Assert.Equal("hello", reader.ReadToEnd());
        GameFiles.Delete(cached);
        // Deleting a file that is already gone is not an error.
        GameFiles.Delete(cached);
        Assert.False(GameFiles.Exists(cached));
        Assert.True(GameFiles.Exists(save));
    }

    [Fact]
    public void WriteAllBytesAtomic_ReplacesTheContent()
    {
        var path = Data("slot.json");
        // Longer than the new content, so a write that failed to truncate would leave a visible
        // tail.
        File.WriteAllText(path, "a much longer previous content");

        GameFiles.WriteAllBytesAtomic(path, "new"u8.ToArray());

        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void ReplaceAtomic_WhenWriteThrows_KeepsPreviousFileAndLeavesNoTemporaryFile()
    {
        var path = Data("slot.json");
        File.WriteAllText(path, "previous");

        // Fails after part of the data is written. The callback's exception must come through
        // unwrapped and the old file must stay as it was.
        var ex = Assert.Throws<InvalidOperationException>(() => GameFiles.ReplaceAtomic(path, stream =>
        {
            stream.Write(Encoding.UTF8.GetBytes("half of the ne"));
            throw new InvalidOperationException("serializer failed");
        }));

        Assert.Equal("serializer failed", ex.Message);
        Assert.Equal("previous", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Application.PersistentDataPath));
    }

    [Fact]
    public void ListFiles_WithPattern_ReturnsMatchingFilesSortedWithCreationTime()
    {
        // Written out of order to prove the sorting. "a.sav.bak" must not match the pattern, and
        // the folder "sub.sav" matches by name but is not a file.
        foreach (var name in new[] { "b.sav", "a.sav", "notes.txt", "a.sav.bak" }) File.WriteAllText(Data(name), name);
        Directory.CreateDirectory(Data("sub.sav"));

        var entries = GameFiles.ListFiles(Application.PersistentDataPath, "*.sav");

        Assert.Equal([Data("a.sav"), Data("b.sav")], entries.Select(e => e.Path));
        // A DateTime that was never filled in has the year 1 and would fail here.
        Assert.All(entries, e => Assert.True(e.CreationTimeUtc.Year > 2000));
    }

    /// <summary>
    /// A pattern may only name files directly in the given folder, so separators are refused, and
    /// so is an empty pattern.
    /// </summary>
    [Theory]
    [InlineData("../*")]
    [InlineData("sub/*.sav")]
    [InlineData("")]
    public void ListFiles_WithPatternNamingAFolder_Throws(string pattern)
    {
        var ex = Assert.Throws<ArgumentException>(() => GameFiles.ListFiles(Application.PersistentDataPath, pattern));

        Assert.Equal("pattern", ex.ParamName);
    }
}
