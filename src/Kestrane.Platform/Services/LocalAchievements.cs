using System.Text.Json;
using Kestrane.Platform.App;
using Kestrane.Platform.Files;
using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Services;

/// <summary>
/// The game services' achievements, kept on this computer: the local player is always signed in, and each
/// identifier's best progress (0 to 100) is stored in "achievements.json" of the player's data folder, written atomically.
/// </summary>
public sealed class LocalAchievements
{
    /// <summary>The file name in the player's data folder.</summary>
    public const string FileName = "achievements.json";

    private static LocalAchievements? _current;
    private readonly Dictionary<string, double> _progress = new(StringComparer.Ordinal);

    /// <summary>Achievements kept in <paramref name="path"/>; a missing file starts empty, an unreadable one is reported and left alone.</summary>
    public LocalAchievements(string path)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        if (!File.Exists(path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, double>>(File.ReadAllBytes(path));
            foreach (var (id, value) in stored ?? []) _progress[id] = Math.Clamp(value, 0, 100);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The achievements file '{path}' cannot be read ({ex.Message}); it is kept as it is and no progress is saved this run.");
            ReadOnly = true;
        }
    }

    /// <summary>The achievements of the running game's data folder.</summary>
    public static LocalAchievements Current => _current ??= new LocalAchievements(System.IO.Path.Combine(Application.PersistentDataPath, FileName));

    /// <summary>Forgets <see cref="Current"/> (tests, a change of data folder).</summary>
    public static void Reset() => _current = null;

    /// <summary>The file.</summary>
    public string Path { get; }

    /// <summary>Whether the file could not be read, so nothing is written over it.</summary>
    public bool ReadOnly { get; }

    /// <summary>Whether a player is signed in: always, locally.</summary>
    public bool IsSignedIn => true;

    /// <summary>Signs the local player in: answers true at once.</summary>
    public void Authenticate(Action<bool>? done = null) => done?.Invoke(true);

    /// <summary>The stored progress of an identifier, 0 when never reported.</summary>
    public double GetProgress(string id) => _progress.GetValueOrDefault(id);

    /// <summary>Whether an identifier has reached 100.</summary>
    public bool IsUnlocked(string id) => GetProgress(id) >= 100;

    /// <summary>Records progress (kept when higher than the stored one) and answers whether it was stored.</summary>
    public bool ReportProgress(string id, double percent, Action<bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        var ok = Store(id, double.IsFinite(percent) ? Math.Clamp(percent, 0, 100) : 0);
        done?.Invoke(ok);
        return ok;
    }

    private bool Store(string id, double percent)
    {
        if (ReadOnly) return false;
        if (_progress.TryGetValue(id, out var old) && old >= percent) return true;
        _progress[id] = percent;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            AtomicFile.Replace(Path, stream => JsonSerializer.Serialize(stream, _progress, new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Achievement '{id}' could not be saved to '{Path}': {ex.Message}");
            return false;
        }
    }
}
