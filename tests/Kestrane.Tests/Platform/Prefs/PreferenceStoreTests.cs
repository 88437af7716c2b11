/*
 * Tests a preference store that keeps typed values in memory and writes them to a JSON file on
 * Save. Each test works in its own temporary folder and usually checks persistence by opening a
 * second store on the same path, since the constructor is what loads the file. The cases cover
 * typed reads, exact round trips, the file format, unreadable files being set aside under a
 * .broken name, and a save that fails halfway.
 */
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    private string FilePath => _tmp.Combine("preferences.json");

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void Get_WhenKeyAbsent_ReturnsDefault()
    {
        var store = new PreferenceStore(FilePath);

        Assert.False(store.HasKey("k"));
        // Without a given default, a missing number reads as 0 and a missing string as empty, not
        // null.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal(30, store.GetInt("k", 30));
        Assert.Equal(0.2f, store.GetFloat("k", 0.2f));
        Assert.Equal("", store.GetString("k"));
        Assert.Equal("x", store.GetString("k", "x"));
    }

    /// <summary>
    /// Values are not converted between types: an int of 7 read as a float gives the caller's
    /// default, -1. The defaults differ from the stored values, so the two outcomes cannot be
    /// confused.
    /// </summary>
    [Theory]
    [InlineData("int", "int", true)]
    [InlineData("int", "float", false)]
    [InlineData("int", "string", false)]
    [InlineData("float", "float", true)]
    [InlineData("float", "int", false)]
    [InlineData("string", "string", true)]
    [InlineData("string", "int", false)]
    public void Get_ReturnsStoredValueOnlyForItsOwnType(string setAs, string readAs, bool expectStored)
    {
        var store = new PreferenceStore(FilePath);
        switch (setAs)
        {
            case "int": store.SetInt("k", 7); break;
            case "float": store.SetFloat("k", 7.5f); break;
            default: store.SetString("k", "seven"); break;
        }

        // The string arm leaves the switch without a common type, so each arm is boxed as its own
        // type. With only the int and float arms, the int would be widened to float first.
        object read = readAs switch
        {
            "int" => store.GetInt("k", -1),
            "float" => store.GetFloat("k", -1f),
            _ => store.GetString("k", "none"),
        };

        object expected = readAs switch
        {
            "int" => expectStored ? 7 : -1,
            "float" => expectStored ? 7.5f : -1f,
            _ => expectStored ? "seven" : "none",
        };
        Assert.Equal(expected, read);
        // HasKey ignores the type, so it stays true even when the read fell back to the default.
        Assert.True(store.HasKey("k"));
    }

    [Fact]
    public void Set_WithAnotherType_ReplacesTheValue()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("k", 1);

        store.SetString("k", "one");

        // A key holds one value of one type, so the earlier int is gone and the default comes
        // back.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("one", store.GetString("k"));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-0f)]
    [InlineData(-123456.79f)]
    public void Save_ThenReload_KeepsFloatBitsExactly(float value)
    {
        var store = new PreferenceStore(FilePath);
        store.SetFloat("f", value);
        store.Save();

        // NaN as the default means a lost key cannot pass, because none of the inputs has its
        // bits.
        var reloaded = new PreferenceStore(FilePath).GetFloat("f", float.NaN);

        // Bits are compared because -0 and 0 count as equal as floats, which would hide a lost
        // sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reloaded));
    }

    [Fact]
    public void Save_ThenReload_KeepsEveryTypeAndDeletion()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("min", int.MinValue);
        // Quotes, a line break and non-ASCII letters all have to survive JSON escaping and the
        // file encoding.
        store.SetString("text", "Paramètres \"Настройки\" \n ✓");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        store.Save();

        var reloaded = new PreferenceStore(FilePath);

        Assert.Equal(int.MinValue, reloaded.GetInt("min"));
        Assert.Equal("Paramètres \"Настройки\" \n ✓", reloaded.GetString("text"));
        Assert.False(reloaded.HasKey("gone"));
        // Loading values does not count as a change, so a freshly opened store has nothing to
        // save.
        Assert.False(reloaded.IsDirty);

        reloaded.DeleteAll();
        reloaded.Save();
        Assert.False(new PreferenceStore(FilePath).HasKey("min"));
    }

    [Fact]
    public void Set_IsBufferedUntilSave()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("k", 1);

        Assert.True(store.IsDirty);
        // Opening a store and setting a value touch no file; the first Save creates it.
        Assert.False(File.Exists(FilePath));

        store.Save();
        store.SetInt("k", 2);

        // The second store sees only what was last saved, 1, while the first already holds 2 in
        // memory.
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("k"));
        store.Save();
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("k"));
    }

    [Fact]
    public void Save_WritesTheDocumentedFormat()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("a", 1);
        store.SetFloat("b", 0.5f);
        store.SetString("c", "x");
        store.Save();

        // The file is parsed independently of the store, so a change that reads and writes
        // consistently but alters the layout still fails. Each value is an object whose one
        // property names its type, as in "a": {"int": 1}.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        var values = doc.RootElement.GetProperty("values");
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal(1, values.GetProperty("a").GetProperty("int").GetInt32());
        Assert.Equal(0.5f, values.GetProperty("b").GetProperty("float").GetSingle());
        Assert.Equal("x", values.GetProperty("c").GetProperty("string").GetString());
    }

    /// <summary>
    /// One bad entry rejects the whole file. The rows cover empty and cut-off text, a root that is
    /// not an object, an unknown or missing version, a fraction stored as an int, two types on one
    /// key, an unknown type and a repeated key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\": 1, \"values\": {\"a\": {\"int\": ")]
    [InlineData("[]")]
    [InlineData("{\"version\": 2, \"values\": {}}")]
    [InlineData("{\"values\": {}}")]
    [InlineData("{\"version\": 1, \"values\": {\"a\": {\"int\": 1.5}}}")]
    [InlineData("{\"version\": 1, \"values\": {\"a\": {\"int\": 1, \"float\": 1}}}")]
    [InlineData("{\"version\": 1, \"values\": {\"a\": {\"bool\": true}}}")]
    [InlineData("{\"version\": 1, \"values\": {\"a\": {\"int\": 1}, \"a\": {\"int\": 2}}}")]
    public void Load_WhenFileInvalid_KeepsItAsideAndStartsEmptyWithWarning(string content)
    {
        File.WriteAllText(FilePath, content);
        // The recorder has to exist before the store, because the constructor loads the file and
        // logs the warning.
        using var log = new LogRecorder();

        var store = new PreferenceStore(FilePath);

        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(FilePath));
        // The bad file is moved, not copied, with its content untouched, so the user's data can
        // still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(FilePath + ".broken"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(FilePath, warning.Message);
        Assert.Contains(FilePath + ".broken", warning.Message);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Load_WhenAFolderStandsInPlace_SetsItAsideAndSavesAfresh()
    {
        Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
        using var log = new LogRecorder();

        var store = new PreferenceStore(FilePath);
        store.SetInt("a", 3);
        store.Save();

        // The folder is moved with its contents, which frees the path for Save to create a real
        // file.
        Assert.True(Directory.Exists(Path.Combine(FilePath + ".broken", "inside")));
        Assert.Equal(3, new PreferenceStore(FilePath).GetInt("a"));
        Assert.Contains("a folder stands where the file belongs", Assert.Single(log.Warnings).Message);
    }

    [Fact]
    public void Load_WhenBrokenCopyExists_KeepsBothBrokenFiles()
    {
        File.WriteAllText(FilePath + ".broken", "first");
        File.WriteAllText(FilePath, "second");
        using var log = new LogRecorder();

        _ = new PreferenceStore(FilePath);

        Assert.Equal("first", File.ReadAllText(FilePath + ".broken"));
        // An earlier broken copy is not overwritten; the next one gets a numbered name instead.
        Assert.Equal("second", File.ReadAllText(FilePath + ".broken-2"));
    }

    [Fact]
    public void Save_WhenInterruptedBeforeRename_KeepsPreviousFileAndPendingChanges()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("k", 1);
        store.Save();
        store.SetInt("k", 2);
        // BeforeReplace runs after the new content is prepared but before it replaces the old
        // file, so throwing here imitates a save that fails between the two.
        store.BeforeReplace = _ => throw new IOException("disk full");

        // Assert.Throws accepts only this exact type, not a subclass. The message must also name
        // the preferences file, which "disk full" alone does not.
        var ex = Assert.Throws<IOException>(store.Save);

        Assert.Contains(FilePath, ex.Message);
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("k"));
        // The old file is the only one left, so a failed save leaves no temporary file behind in
        // the folder.
        Assert.Equal([FilePath], Directory.GetFiles(_tmp.Path));
        // The store stays dirty, so the value 2 is still pending and a later Save can write it.
        Assert.True(store.IsDirty);

        store.BeforeReplace = null;
        store.Save();
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("k"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void SetFloat_WhenNotFinite_ThrowsNamingKey(float value)
    {
        var store = new PreferenceStore(FilePath);

        // JSON has no number for NaN or infinity, so the value is refused when it is set, not
        // later in Save, and the message names the key.
        var ex = Assert.Throws<ArgumentException>(() => store.SetFloat("ppref_x", value));

        Assert.Contains("ppref_x", ex.Message);
        // The check comes before the value is stored, so a refused call leaves no key behind.
        Assert.False(store.HasKey("ppref_x"));
    }
}
