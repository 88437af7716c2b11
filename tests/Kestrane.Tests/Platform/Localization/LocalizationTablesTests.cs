/*
 * Tests string tables kept as JSON files named like ui.en.json, mostly with files written to a
 * temp folder. A test writes its tables first, then starts the load and steps the runtime's frames
 * through Await until the task ends; after that it can select a locale and look up keys. A lookup
 * tries the selected locale, then the default 'en', and ends with the key itself, while
 * LogRecorder shows which of those steps was reported. The last test reads the repository's own
 * content tables instead.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Localization;
using Kestrane.Tests.Support;
using Strings = Kestrane.Platform.Localization.LocalizedStrings;

namespace Kestrane.Tests.Platform.Localization;

/// <summary>
/// xUnit builds a new instance for each test case, so no tables or runtime instance carry over from
/// one case to the next.
/// </summary>
public sealed class LocalizationTablesTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly Runtime _rt;

    public LocalizationTablesTests()
        => _rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Combine("data")) });

    public void Dispose()
    {
        // The runtime goes first because its data path lies inside the temp folder.
        _rt.Dispose();
        _tmp.Dispose();
    }

    /// <summary>
    /// Just a path: the directory does not exist until a test writes a table into it.
    /// </summary>
    private string Folder => _tmp.Combine("strings");

    private void WriteTable(string fileName, string json)
    {
        // Does nothing when the folder is already there, so a test can write several tables in a
        // row.
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, fileName), json, new UTF8Encoding(false));
    }

    /// <summary>
    /// French lacks menu.quit on purpose: the fallback test needs a key that 'en' has and 'fr' does
    /// not.
    /// </summary>
    private void WriteMenuTables()
    {
        WriteTable("ui.en.json", """{ "menu.continue": "Continue", "menu.quit": "Quit" }""");
        WriteTable("ui.fr.json", """{ "menu.continue": "Continuer" }""");
        WriteTable("ui.ru.json", """{ "menu.continue": "Продолжить", "menu.quit": "Выход" }""");
    }

    // The files are read on the thread pool, so frames alone may outrun the read; a short sleep per frame keeps the
    // bound meaningful while the loop stays bounded by frames.
    private void Await(Task task)
    {
        _rt.StepUntil(() =>
        {
            if (task.IsCompleted) return true;
            Thread.Sleep(1);
            return false;
        }, maxFrames: 5000);
        // Rethrows the task's own exception rather than an AggregateException, which lets callers
        // use Assert.Throws with the exact type.
        task.GetAwaiter().GetResult();
    }

    private LocalizationTables Initialized()
    {
        var tables = new LocalizationTables();
        Await(tables.InitializeAsync(Folder));
        return tables;
    }

    [Fact]
    public void InitializeAsync_FindsLocalesAndFinishesOnTheMainThread()
    {
        WriteMenuTables();
        // The name has no locale part, so the file must add no locale and be reported by one
        // warning.
        WriteTable("readme.json", "{}");
        var tables = new LocalizationTables();
        using var log = new LogRecorder();
        var threadAfterAwait = -1;

        // Awaits inside a local function so that the thread running the continuation can be
        // recorded; it must be the runtime's main thread, not the pool thread that read the files.
        async Task Boot()
        {
            await tables.InitializeAsync(Folder);
            threadAfterAwait = Environment.CurrentManagedThreadId;
        }
        var boot = Boot();
        // Checked before any frame is stepped: a load that has started does not yet count as
        // initialized.
        Assert.False(tables.IsInitialized);
        Await(boot);

        Assert.True(tables.IsInitialized);
        Assert.Equal(["en", "fr", "ru"], tables.AvailableLocales);
        Assert.Equal("en", tables.SelectedLocale);
        Assert.Equal(_rt.MainThreadId, threadAfterAwait);
        Assert.Contains("readme.json", Assert.Single(log.Warnings).Message);
        // Asking again after the load hands back one and the same task instead of starting another
        // read.
        Assert.Same(tables.InitializeAsync(Folder), tables.InitializeAsync(Folder));
    }

    [Fact]
    public void GetString_WhenKeyMissingInSelectedLocale_UsesDefaultAndWarnsOnce()
    {
        WriteMenuTables();
        var tables = Initialized();
        tables.SelectLocale("fr");
        // Opened after loading and selecting, so the entries counted below come from the lookups
        // alone.
        using var log = new LogRecorder();

        Assert.Equal("Continuer", tables.GetString("ui", "menu.continue"));
        Assert.Equal("Quit", tables.GetString("ui", "menu.quit"));
        // The repeated lookup must still return the fallback but add no second warning. Single
        // over all entries also proves that the direct hit on menu.continue logged nothing.
        Assert.Equal("Quit", tables.GetString("ui", "menu.quit"));

        var warning = Assert.Single(log.Entries);
        Assert.Equal(Kestrane.Platform.Logging.LogType.Warning, warning.Type);
        Assert.Contains("missing key 'menu.quit' in table 'ui' for locale 'fr', using 'en'", warning.Message);
    }

    /// <summary>
    /// 'en' is selected here and is also the default, so there is no other locale to try: the key
    /// comes back as the text, and two lookups leave one error.
    /// </summary>
    [Fact]
    public void GetString_WhenKeyMissingEverywhere_ReturnsKeyAndLogsErrorNamingTableAndKey()
    {
        WriteMenuTables();
        var tables = Initialized();
        using var log = new LogRecorder();

        Assert.Equal("menu.credits", tables.GetString("ui", "menu.credits"));
        Assert.Equal("menu.credits", tables.GetString("ui", "menu.credits"));

        var error = Assert.Single(log.Entries);
        Assert.Equal(Kestrane.Platform.Logging.LogType.Error, error.Type);
        Assert.Contains("'menu.credits'", error.Message);
        Assert.Contains("table 'ui'", error.Message);
    }

    /// <summary>
    /// Goes through the static LocalizedStrings. Starting from 'en', the calls ru, ru, en make two
    /// real changes, so the repeated 'ru' must raise nothing.
    /// </summary>
    [Fact]
    public void SelectLocale_RaisesLocaleChangedOnlyOnChange()
    {
        WriteMenuTables();
        Await(Strings.InitializeAsync(Folder));
        var changes = new List<string>();
        Strings.LocaleChanged += changes.Add;

        Strings.SelectLocale("ru");
        Strings.SelectLocale("ru");
        Strings.SelectLocale("en");

        Assert.Equal(["ru", "en"], changes);
        Assert.Equal("en", Strings.SelectedLocale);
    }

    [Fact]
    public void SelectLocale_WhenUnknown_ThrowsListingAvailableLocales()
    {
        WriteMenuTables();
        var tables = Initialized();

        var ex = Assert.Throws<ArgumentException>(() => tables.SelectLocale("de"));

        Assert.Contains("'de'", ex.Message);
        Assert.Contains("en, fr, ru", ex.Message);
        // A refused selection leaves the previous locale in force.
        Assert.Equal("en", tables.SelectedLocale);
    }

    [Fact]
    public void Calls_BeforeInitialization_ThrowSayingToAwait()
    {
        var tables = new LocalizationTables();

        Assert.Contains("InitializeAsync", Assert.Throws<InvalidOperationException>(() => tables.GetString("ui", "k")).Message);
        Assert.Contains("InitializeAsync", Assert.Throws<InvalidOperationException>(() => tables.SelectLocale("en")).Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetString_RoundTripsAccentsAndCyrillic(bool byteOrderMark)
    {
        // Pasted into the JSON below without escaping, so it must hold no double quote or
        // backslash.
        const string text = "Paramètres – Продолжить «Новая игра» Zurück ação";
        Directory.CreateDirectory(Folder);
        // Written directly because WriteTable leaves the byte order mark out, and this test needs
        // both forms.
        File.WriteAllText(Path.Combine(Folder, "ui.en.json"), "{ \"k\": \"" + text + "\" }", new UTF8Encoding(byteOrderMark));

        Assert.Equal(text, Initialized().GetString("ui", "k"));
    }

    /// <summary>
    /// One fault per file: a value that is not a string, a key given twice, and JSON that breaks
    /// off. A single load must gather all three instead of stopping at the first.
    /// </summary>
    [Fact]
    public void InitializeAsync_WithInvalidTables_ListsEveryProblemWithItsFile()
    {
        WriteTable("ui.en.json", """{ "a": "A", "b": 2 }""");
        WriteTable("hud.en.json", """{ "a": "A", "a": "again" }""");
        WriteTable("menu.fr.json", "{ \"a\": ");
        var tables = new LocalizationTables();

        var ex = Assert.Throws<InvalidDataException>(() => Await(tables.InitializeAsync(Folder)));

        Assert.Contains("3 problem(s)", ex.Message);
        Assert.Contains("ui.en.json': key 'b'", ex.Message);
        Assert.Contains("hud.en.json': key 'a' appears more than once", ex.Message);
        Assert.Contains("menu.fr.json", ex.Message);
        Assert.False(tables.IsInitialized);
    }

    [Fact]
    public void InitializeAsync_WithoutDefaultLocale_FailsNamingIt()
    {
        WriteTable("ui.fr.json", """{ "a": "A" }""");

        var ex = Assert.Throws<InvalidDataException>(() => Await(new LocalizationTables().InitializeAsync(Folder)));

        Assert.Contains("'en'", ex.Message);
        Assert.Contains("<table>.en.json", ex.Message);
    }

    [Fact]
    public void ContentStrings_HaveEveryKeyInEveryLocale()
    {
        var folder = Path.Combine(RepositoryRoot(), "content", "strings");
        var tables = new LocalizationTables();
        Await(tables.InitializeAsync(folder));
        var keys = new[] { "menu.continue", "menu.newgame", "menu.settings", "menu.quit" };
        // Recording the log closes a gap in the loop below: a key missing from one locale would
        // still return the 'en' text, but it would leave a warning.
        using var log = new LogRecorder();

        Assert.Equal(["de", "en", "fr", "pt", "ru"], tables.AvailableLocales);
        foreach (var locale in tables.AvailableLocales)
        {
            tables.SelectLocale(locale);
            // A key found in no table comes back unchanged, so getting the key itself means the
            // text is missing.
            foreach (var key in keys) Assert.NotEqual(key, tables.GetString("ui", key));
        }
        // The loop ends on the last locale in the list, 'ru', which is still selected here.
        Assert.Equal("Продолжить", tables.GetString("ui", "menu.continue"));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and the loop climbs from there to the
    /// folder holding Kestrane.slnx. GetDirectoryName gives null above the root, which ends the
    /// search with an exception.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string file = "")
    {
        for (var dir = Path.GetDirectoryName(file); dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Kestrane.slnx"))) return dir;
        throw new DirectoryNotFoundException($"No Kestrane.slnx above '{file}'.");
    }
}
