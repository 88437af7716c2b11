namespace Kestrane.Platform.Localization;

/// <summary>
/// The game's string tables: the calls of <see cref="LocalizationTables"/> on one instance per runtime (one used before
/// any runtime ran is adopted by the first). When another runtime starts, the first call replaces the instance with an
/// empty one and drops the <see cref="LocaleChanged"/> subscribers, as <see cref="App.Application"/> drops its own.
/// Use from the main thread.
/// </summary>
public static class LocalizedStrings
{
    private static LocalizationTables _tables = CreateTables();
    private static Runtime? _owner;
    private static Action<string>? _localeChanged;

    /// <summary>Raised with the new code when the selected locale changes.</summary>
    public static event Action<string>? LocaleChanged
    {
        add { EnsureCurrentRuntime(); _localeChanged += value; }
        remove { EnsureCurrentRuntime(); _localeChanged -= value; }
    }

    /// <summary>The tables of the running runtime.</summary>
    public static LocalizationTables Tables
    {
        get
        {
            EnsureCurrentRuntime();
            return _tables;
        }
    }

    /// <inheritdoc cref="LocalizationTables.IsInitialized"/>
    public static bool IsInitialized => Tables.IsInitialized;

    /// <inheritdoc cref="LocalizationTables.IsReading"/>
    public static bool IsReading => Tables.IsReading;

    /// <inheritdoc cref="LocalizationTables.AvailableLocales"/>
    public static IReadOnlyList<string> AvailableLocales => Tables.AvailableLocales;

    /// <inheritdoc cref="LocalizationTables.SelectedLocale"/>
    public static string SelectedLocale => Tables.SelectedLocale;

    /// <inheritdoc cref="LocalizationTables.InitializeAsync"/>
    public static Task InitializeAsync(string stringsFolder, string defaultLocale = "en") => Tables.InitializeAsync(stringsFolder, defaultLocale);

    /// <inheritdoc cref="LocalizationTables.SelectLocale"/>
    public static void SelectLocale(string code) => Tables.SelectLocale(code);

    /// <inheritdoc cref="LocalizationTables.GetString"/>
    public static string GetString(string table, string key) => Tables.GetString(table, key);

    private static void EnsureCurrentRuntime()
    {
        var current = Runtime.Current;
        if (_owner == current) return;
        // Tables made before any runtime ran belong to the first one.
        var adopt = _owner is null;
        _owner = current;
        if (adopt) return;
        _localeChanged = null;
        _tables = CreateTables();
    }

    private static LocalizationTables CreateTables()
    {
        var tables = new LocalizationTables();
        tables.LocaleChanged += code => _localeChanged?.Invoke(code);
        return tables;
    }
}
