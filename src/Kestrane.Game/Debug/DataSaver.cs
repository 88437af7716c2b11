using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrane.Game.Engine;
using Kestrane.Platform.App;
using Kestrane.Platform.Files;

namespace Kestrane.Game.DebugTools;

/// <summary>
/// Small JSON data files in the folder "data" of the persistent data path, one file per name ("name.txt"),
/// written as pretty-printed 7-bit ASCII (other characters become "?"). A write replaces the file in one step.
/// </summary>
public static class DataSaver
{
    public const string FolderName = "data";

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        // Characters are kept as they are so that the ASCII step turns each foreign one into a single "?".
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string getFolderPath() => Path.Combine(Application.PersistentDataPath, FolderName);

    public static string getFilePath(string dataFileName)
    {
        ArgumentNullException.ThrowIfNull(dataFileName);
        if (dataFileName.Length == 0 || dataFileName.IndexOfAny(['/', '\\']) >= 0 || dataFileName.Contains(".."))
            throw new ArgumentException($"Data file name '{dataFileName}' must be a plain name, without folders or '..'.", nameof(dataFileName));
        return Path.Combine(getFolderPath(), dataFileName + ".txt");
    }

    /// <summary>Serializes and writes; a failed write logs two warnings and returns, leaving any earlier file whole.</summary>
    public static void saveData<T>(T dataToSave, string dataFileName)
    {
        var folder = getFolderPath();
        var path = getFilePath(dataFileName);
        var bytes = Encoding.ASCII.GetBytes(JsonSerializer.Serialize(dataToSave, Options));
        if (!GameFiles.DirectoryExists(folder)) GameFiles.CreateDirectory(folder);
        try
        {
            GameFiles.WriteAllBytesAtomic(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Failed To Save PlayerInfo Data to: " + path.Replace('\\', '/'));
            Debug.LogWarning("Error: " + e.Message);
        }
    }

    /// <summary>The stored object, or the default when the folder or the file is missing or the content is empty or not valid JSON.</summary>
    public static T? loadData<T>(string dataFileName)
    {
        var path = getFilePath(dataFileName);
        if (!GameFiles.DirectoryExists(getFolderPath()))
        {
            Debug.LogWarning("Directory does not exist");
            return default;
        }
        if (!GameFiles.Exists(path)) return default;
        byte[] bytes = [];
        try
        {
            using var stream = GameFiles.OpenRead(path);
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            bytes = memory.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Failed To Load Data from: " + path.Replace("/", "\\"));
            Debug.LogWarning("Error: " + e.Message);
        }
        var text = Encoding.ASCII.GetString(bytes);
        if (text.Length == 0) return default;
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            Debug.LogWarning("Failed To Load Data from: " + path.Replace("/", "\\"));
            Debug.LogWarning("Error: " + e.Message);
            return default;
        }
    }

    /// <summary>True when the file existed and is gone.</summary>
    public static bool deleteData(string dataFileName)
    {
        var path = getFilePath(dataFileName);
        if (!GameFiles.DirectoryExists(getFolderPath()))
        {
            Debug.LogWarning("Directory does not exist");
            return false;
        }
        if (!GameFiles.Exists(path)) return false;
        try
        {
            GameFiles.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Failed To Delete Data: " + e.Message);
            return false;
        }
    }
}
