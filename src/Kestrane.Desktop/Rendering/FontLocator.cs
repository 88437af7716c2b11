using System.Diagnostics;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Logging;

namespace Kestrane.Desktop;

/// <summary>
/// Finds the TrueType file of the game's text: <c>KESTRANE_FONT</c> when set, else the catalogue's font entry
/// "fonts/default", else the first .ttf/.otf in the content folder's "fonts", else the system's "DejaVu Sans" through fontconfig.
/// Each file is checked (<see cref="FontFileCheck"/>) before it is chosen: a damaged one is passed over with a warning.
/// </summary>
internal static class FontLocator
{
    public const string Variable = "KESTRANE_FONT";
    public const string CatalogAddress = "fonts/default";
    public const string SystemFamily = "DejaVu Sans";

    /// <summary>The font file's full path.</summary>
    /// <exception cref="FileNotFoundException">When the setting names a missing file or no usable font is found anywhere; the message says how to fix it.</exception>
    public static string Find(Func<string, string?> getEnv, string? contentDir, AssetCatalog? catalog, Func<string?> askFontconfig)
    {
        var fromEnv = getEnv(Variable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            var full = Path.GetFullPath(fromEnv);
            if (!File.Exists(full)) throw new FileNotFoundException($"{Variable} is set to '{fromEnv}', which is not a file; point it at a .ttf file or unset it.", full);
            if (IsUsable(full, Variable + " names")) return full;
        }
        if (catalog is not null && catalog.TryGet(CatalogAddress, out var entry))
        {
            var full = Path.GetFullPath(Path.Combine(catalog.ContentRoot, entry.FilePath));
            if (!File.Exists(full)) throw new FileNotFoundException($"The catalogue entry '{CatalogAddress}' names '{entry.FilePath}', which does not exist.", full);
            if (IsUsable(full, "the catalogue entry '" + CatalogAddress + "' names")) return full;
        }
        if (contentDir is not null)
        {
            var folder = Path.Combine(contentDir, "fonts");
            if (Directory.Exists(folder))
            {
                foreach (var file in Directory.GetFiles(folder).Where(IsFontFile).Order(StringComparer.Ordinal))
                    if (IsUsable(Path.GetFullPath(file), "the content folder holds")) return Path.GetFullPath(file);
            }
        }
        var system = askFontconfig();
        if (!string.IsNullOrWhiteSpace(system) && File.Exists(system) && IsFontFile(system) && IsUsable(system, "fontconfig gives")) return system;
        throw new FileNotFoundException(
            $"No usable font found for the game's text. Set {Variable} to a .ttf file, put one in content/fonts/, " +
            "or install the DejaVu fonts (Debian: apt-get install fonts-dejavu-core).");
    }

    private static bool IsUsable(string path, string source)
    {
        if (FontFileCheck.Problem(path) is not { } problem) return true;
        Log.Warning($"FONT: {source} '{path}', which cannot be used as a font: {problem}. Looking further.");
        return false;
    }

    /// <summary>The file fontconfig picks for "DejaVu Sans", or null when fc-match is missing or fails.</summary>
    public static string? AskFontconfig()
    {
        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(SystemFamily);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static bool IsFontFile(string path)
        => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
