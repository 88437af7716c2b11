using System.Text.Json;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Localization;

/// <summary>
/// Localized string tables, one JSON file per table and locale: <c>&lt;table&gt;.&lt;locale&gt;.json</c> (such as
/// <c>ui.fr.json</c>), each an object of key → text, read as UTF-8. Locales are two lowercase letters.
/// <para>Use from the main thread. <see cref="InitializeAsync"/> reads the files on the thread pool; its continuation
/// runs on the caller's synchronization context (the runtime's, which resumes it at the start of a frame).</para>
/// <para>Lookups use the selected locale, then the default locale (a warning once per table, key and locale), and
/// finally give the key itself (an error once per table, key and locale).</para>
/// </summary>
public sealed class LocalizationTables
{
    private const string Stamp = "STRINGS: ";

    // locale → table → key → text
    // Built whole and never written after (read from any thread): plain dictionaries, which need no other assembly.
    private Dictionary<string, Dictionary<string, Dictionary<string, string>>> _locales = new(StringComparer.Ordinal);
    private readonly HashSet<(string Table, string Key, string Locale)> _reported = [];
    private Task? _initialization;
    private Task? _read;
    private string? _folder;
    private string _defaultLocale = "";
    private string _selected = "";

    /// <summary>Raised with the new code after <see cref="SelectLocale"/> changes the locale.</summary>
    public event Action<string>? LocaleChanged;

    /// <summary>Whether the tables are read.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Whether the files are being read on the thread pool (the tables are set up on the next frame after).</summary>
    public bool IsReading => _read is { IsCompleted: false };

    /// <summary>Codes of the locales that have at least one table, sorted; empty until initialized.</summary>
    public IReadOnlyList<string> AvailableLocales { get; private set; } = [];

    /// <summary>The locale lookups use; the default locale once initialized, empty before.</summary>
    public string SelectedLocale => _selected;

    /// <summary>The locale lookups fall back to.</summary>
    public string DefaultLocale => _defaultLocale;

    /// <summary>
    /// Reads every table of <paramref name="stringsFolder"/> and selects <paramref name="defaultLocale"/>.
    /// A second call for the same folder gives the same task; files that do not match the naming are skipped with a warning.
    /// </summary>
    /// <exception cref="ArgumentException">When <paramref name="defaultLocale"/> is not two lowercase letters.</exception>
    /// <exception cref="InvalidOperationException">When already initialized from another folder.</exception>
    /// <exception cref="DirectoryNotFoundException">(from the task) When the folder does not exist.</exception>
    /// <exception cref="InvalidDataException">(from the task) When files are not valid tables, or the default locale has none;
    /// the message lists every problem with its file.</exception>
    public Task InitializeAsync(string stringsFolder, string defaultLocale = "en")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(stringsFolder);
        if (!IsLocaleCode(defaultLocale))
            throw new ArgumentException($"Default locale '{defaultLocale}' must be a two-letter lowercase code such as \"en\".", nameof(defaultLocale));
        var folder = Path.GetFullPath(stringsFolder);
        // A failed read may be retried, for instance after the files were fixed.
        if (_initialization is { IsFaulted: true } or { IsCanceled: true }) _initialization = null;
        if (_initialization is not null)
        {
            if (folder == _folder && defaultLocale == _defaultLocale) return _initialization;
            throw new InvalidOperationException(
                $"String tables are already read from '{_folder}' with default locale '{_defaultLocale}'; they cannot be read again from '{folder}' ('{defaultLocale}').");
        }
        _folder = folder;
        _defaultLocale = defaultLocale;
        return _initialization = InitializeCoreAsync(folder, defaultLocale);
    }

    /// <summary>Makes <paramref name="code"/> the locale of lookups and raises <see cref="LocaleChanged"/> when it changes.</summary>
    /// <exception cref="InvalidOperationException">When not initialized.</exception>
    /// <exception cref="ArgumentException">When no table has that locale; the message lists the available ones.</exception>
    public void SelectLocale(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        RequireInitialized();
        if (!_locales.ContainsKey(code))
            throw new ArgumentException($"Locale '{code}' has no string tables; available: {string.Join(", ", AvailableLocales)}.", nameof(code));
        if (code == _selected) return;
        _selected = code;
        LocaleChanged?.Invoke(code);
    }

    /// <summary>The text of <paramref name="key"/> in <paramref name="table"/> for the selected locale, falling back to the
    /// default locale (with a warning) and then to the key itself (with an error).</summary>
    /// <exception cref="InvalidOperationException">When not initialized.</exception>
    public string GetString(string table, string key)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(key);
        RequireInitialized();
        if (TryFind(_selected, table, key, out var text)) return text;
        if (_selected != _defaultLocale && TryFind(_defaultLocale, table, key, out text))
        {
            if (_reported.Add((table, key, _selected)))
                Log.Warning($"{Stamp}missing key '{key}' in table '{table}' for locale '{_selected}', using '{_defaultLocale}'");
            return text;
        }
        if (_reported.Add((table, key, _selected)))
            Log.Error($"{Stamp}missing key '{key}' in table '{table}' for locale '{_selected}' and for the default locale '{_defaultLocale}'; showing the key. Add it to {table}.{_defaultLocale}.json.");
        return key;
    }

    private async Task InitializeCoreAsync(string folder, string defaultLocale)
    {
        // The files are read and parsed on the thread pool; the state is set after the await, on the caller's context.
        var skipped = new List<string>();
        var read = Task.Run(() => ReadFolderAsync(folder, skipped));
        _read = read;
        var locales = await read.ConfigureAwait(true);
        foreach (var file in skipped)
            Log.Warning($"{Stamp}'{file}' was skipped: string tables are named <table>.<locale>.json, with a two-letter lowercase locale (ui.en.json).");
        if (!locales.ContainsKey(defaultLocale))
            throw new InvalidDataException($"No string table in '{folder}' has the default locale '{defaultLocale}'; add files named <table>.{defaultLocale}.json.");
        _locales = locales;
        AvailableLocales = [.. locales.Keys.Order(StringComparer.Ordinal)];
        _selected = defaultLocale;
        IsInitialized = true;
    }

    private static async Task<Dictionary<string, Dictionary<string, Dictionary<string, string>>>> ReadFolderAsync(string folder, List<string> skipped)
    {
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"String table folder '{folder}' does not exist.");
        var files = Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal).ToList();
        var problems = new List<string>();
        var byLocale = new Dictionary<string, Dictionary<string, Dictionary<string, string>>>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var dot = name.LastIndexOf('.');
            var locale = dot < 0 ? "" : name[(dot + 1)..];
            if (dot <= 0 || !IsLocaleCode(locale))
            {
                skipped.Add(file);
                continue;
            }
            var table = name[..dot];
            var entries = await ReadTableAsync(file, problems).ConfigureAwait(false);
            if (entries is null) continue;
            if (!byLocale.TryGetValue(locale, out var tables)) byLocale[locale] = tables = new(StringComparer.Ordinal);
            tables[table] = entries;
        }
        if (problems.Count > 0)
            throw new InvalidDataException($"String tables in '{folder}' have {problems.Count} problem(s):{Environment.NewLine}" + string.Join(Environment.NewLine, problems));
        return byLocale;
    }

    private static async Task<Dictionary<string, string>?> ReadTableAsync(string file, List<string> problems)
    {
        JsonDocument doc;
        try
        {
            doc = await JsonFiles.ReadAsync(file).ConfigureAwait(false);
        }
        catch (InvalidDataException ex)
        {
            problems.Add(ex.Message);
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"'{file}': a string table must be a JSON object of key → text.");
                return null;
            }
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            var before = problems.Count;
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                    problems.Add($"'{file}': key '{entry.Name}' must have a text value, not {entry.Value.ValueKind}.");
                else if (!entries.TryAdd(entry.Name, entry.Value.GetString()!))
                    problems.Add($"'{file}': key '{entry.Name}' appears more than once.");
            }
            return problems.Count == before ? entries : null;
        }
    }

    private bool TryFind(string locale, string table, string key, out string text)
    {
        text = "";
        return _locales.TryGetValue(locale, out var tables)
            && tables.TryGetValue(table, out var entries)
            && entries.TryGetValue(key, out text!);
    }

    private void RequireInitialized()
    {
        if (!IsInitialized)
            throw new InvalidOperationException(_initialization is null
                ? "String tables are not read yet; await InitializeAsync first."
                : "String tables are still being read (or failed to read); await the InitializeAsync task first.");
    }

    private static bool IsLocaleCode(string? code)
        => code is { Length: 2 } && char.IsAsciiLetterLower(code[0]) && char.IsAsciiLetterLower(code[1]);
}
