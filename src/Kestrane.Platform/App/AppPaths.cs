namespace Kestrane.Platform.App;

/// <summary>
/// The player's folders, following the XDG base-directory conventions:
/// data in <c>$XDG_DATA_HOME/kestrane</c> (default <c>~/.local/share/kestrane</c>), cache in <c>$XDG_CACHE_HOME/kestrane</c>,
/// configuration in <c>$XDG_CONFIG_HOME/kestrane</c>. A data folder given by <c>--data-dir DIR</c> or by the
/// <c>KESTRANE_DATA_DIR</c> environment variable (the option wins) holds all three: DIR, DIR/cache and DIR/config.
/// </summary>
public sealed record AppPaths(string PersistentData, string Cache, string Config)
{
    /// <summary>The environment variable that moves every folder under one directory.</summary>
    public const string DataDirVariable = "KESTRANE_DATA_DIR";

    /// <summary>The command-line option that moves every folder under one directory.</summary>
    public const string DataDirOption = "--data-dir";

    private const string AppFolder = "kestrane";

    /// <summary>All three folders under <paramref name="root"/>.</summary>
    public static AppPaths Under(string root)
    {
        var full = Path.GetFullPath(root);
        return new AppPaths(full, Path.Combine(full, "cache"), Path.Combine(full, "config"));
    }

    /// <summary>Resolves the folders from the command line, then the environment, then the XDG defaults.</summary>
    /// <exception cref="ArgumentException">When <c>--data-dir</c> has no value.</exception>
    public static AppPaths Resolve(IReadOnlyList<string> args, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == DataDirOption)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{DataDirOption} needs a folder.", nameof(args));
                return Under(args[i + 1]);
            }
            if (args[i].StartsWith(DataDirOption + "=", StringComparison.Ordinal)) return Under(args[i][(DataDirOption.Length + 1)..]);
        }
        var fromEnv = getEnv(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Under(fromEnv);

        var home = getEnv("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new AppPaths(
            Path.Combine(Xdg(getEnv, "XDG_DATA_HOME", home, ".local/share"), AppFolder),
            Path.Combine(Xdg(getEnv, "XDG_CACHE_HOME", home, ".cache"), AppFolder),
            Path.Combine(Xdg(getEnv, "XDG_CONFIG_HOME", home, ".config"), AppFolder));
    }

    // The conventions ignore relative values.
    private static string Xdg(Func<string, string?> getEnv, string variable, string home, string fallback)
    {
        var value = getEnv(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
    }
}
