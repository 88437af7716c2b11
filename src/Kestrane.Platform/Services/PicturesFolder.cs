/*
 * Takes the first non-empty setting, from the environment, then the user-dirs file, then a default
 * under home, and returns it as a path without checking that the folder exists.
 */
namespace Kestrane.Platform.Services;

/// <summary>The player's pictures folder by the XDG user-dirs conventions.</summary>
public static class PicturesFolder
{
    /// <summary>
    /// <c>XDG_PICTURES_DIR</c> when set; else the <c>XDG_PICTURES_DIR</c> line of <c>$XDG_CONFIG_HOME/user-dirs.dirs</c>
    /// (default <c>~/.config</c>); else <c>~/Pictures</c>.
    /// </summary>
    public static string Find(Func<string, string?> environment)
    {
        // An empty variable counts as unset, here and below.
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (environment("XDG_PICTURES_DIR") is { Length: > 0 } direct) return Expand(direct, home);
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var dirs = Path.Combine(config, "user-dirs.dirs");
        if (File.Exists(dirs))
        {
            try
            {
                foreach (var line in File.ReadLines(dirs))
                {
                    var trimmed = line.Trim();
                    if (!trimmed.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    var value = trimmed["XDG_PICTURES_DIR=".Length..].Trim('"');
                    // The first non-empty entry wins; an empty one lets the search go on to later
                    // lines.
                    if (value.Length > 0) return Expand(value, home);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logging.Log.Warning($"Cannot read '{dirs}': {ex.Message}; pictures go to ~/Pictures.");
            }
        }
        return Path.Combine(home, "Pictures");
    }

    private static string Expand(string value, string home)
    {
        // Joined as text because Path.Combine would drop home before the rooted rest: with home
        // /home/u, "$HOME/Images" gives /home/u/Images. A relative "Images" ends there too,
        // through the next line.
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
        return Path.IsPathRooted(value) ? value : Path.Combine(home, value);
    }
}
