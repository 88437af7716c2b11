using System.Diagnostics;
using Kestrane.Platform.App;

namespace Kestrane.Game.Engine;

/// <summary>Platform tests, identifiers and desktop openers.</summary>
public static class HalperNatives
{
    public static string generateUniqId() => Guid.NewGuid().ToString("D");

    public static string getDataPath() => Application.PersistentDataPath;

    public static bool isWindows() => OperatingSystem.IsWindows();

    public static bool isOsx() => OperatingSystem.IsMacOS();

    public static bool isAndroid() => OperatingSystem.IsAndroid();

    public static bool isIos() => OperatingSystem.IsIOS();

    // No console build exists.
    public static bool isSwitch() => false;

    public static bool isMobile() => isIos() || isAndroid();

    public static bool isTouch() => isMobile();

    /// <summary>Opens the desktop file browser on a folder the game made (its data, cache or config folder, or one below them).</summary>
    public static void os_openFolder(string folderPath)
    {
        var folder = resolveOwnFolder(folderPath);
        if (folder is null) return;
        var start = isWindows() ? new ProcessStartInfo("explorer.exe") : new ProcessStartInfo(isOsx() ? "open" : "xdg-open");
        // An argument list, never a command line: the path reaches the opener as one argument.
        start.ArgumentList.Add(folder);
        start.UseShellExecute = false;
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError($"HalperNatives | could not open the folder \"{folder}\" with {start.FileName}: {e.Message}");
        }
    }

    /// <summary>Starting other programs is not offered on the desktop; logs an error.</summary>
    public static void startCmd(string fullPath, string args)
        => Debug.LogError($"HalperNatives | starting the program \"{fullPath}\" is not offered on the desktop; nothing was started");

    /// <summary>The full path of an existing folder inside the game's own folders, or null with an error naming the path.</summary>
    internal static string? resolveOwnFolder(string folderPath)
    {
        if (string.IsNullOrWhiteSpace(folderPath))
        {
            Debug.LogError("HalperNatives | no folder to open: the path is empty");
            return null;
        }
        string full;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folderPath));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Debug.LogError($"HalperNatives | the folder path \"{folderPath}\" is not valid: {e.Message}");
            return null;
        }
        var roots = new[] { Application.PersistentDataPath, Application.TemporaryCachePath, Application.ConfigPath };
        var comparison = isWindows() || isOsx() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var inside = roots.Select(r => Path.TrimEndingDirectorySeparator(Path.GetFullPath(r)))
            .Any(r => full.Equals(r, comparison) || full.StartsWith(r + Path.DirectorySeparatorChar, comparison));
        if (!inside)
        {
            Debug.LogError($"HalperNatives | \"{full}\" is not inside the game's data, cache or config folder; only those are opened");
            return null;
        }
        if (!Directory.Exists(full))
        {
            Debug.LogError($"HalperNatives | the folder \"{full}\" does not exist");
            return null;
        }
        return full;
    }
}
