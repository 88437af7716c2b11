using System.Text.Json;
using Kestrane.Platform.Files;
using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Prefs;

/// <summary>
/// Key/value settings kept in one JSON file. Each key holds one int32, float or text; setting a value of another type
/// replaces it, and a getter of the wrong type returns its default as if the key were absent.
/// Changes stay in memory until <see cref="Save"/>, which replaces the file in one step.
/// <para>The file is read once, when the store is created. A file that cannot be understood or read, or a folder standing
/// in its place, is renamed to <c>&lt;name&gt;.broken</c> (or <c>.broken-2</c>, … when that exists), a warning names it,
/// and the store starts empty.</para>
/// <para>File format: <c>{ "version": 1, "values": { "key": {"int": 1} | {"float": 0.5} | {"string": "x"} } }</c>.</para>
/// <para>Safe to call from any thread.</para>
/// </summary>
public sealed class PreferenceStore
{
    // Before changing the format: bump this, and decide whether files of version 1 are still read or moved aside.
    /// <summary>The version written in the file.</summary>
    public const int FormatVersion = 1;

    private const string IntField = "int";
    private const string FloatField = "float";
    private const string StringField = "string";

    private readonly object _gate = new();
    // Held through a whole save, so that saves reach the disk in the order their values were taken.
    private readonly object _writeGate = new();
    // Values are boxed int, float or string.
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    // Counts the changes, so that a save leaves the store dirty when a value changed while it was writing.
    private long _changes;

    /// <summary>Opens the store of <paramref name="path"/>; a missing, unreadable or broken file gives an empty store.</summary>
    public PreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>Absolute path of the file.</summary>
    public string FilePath { get; }

    /// <summary>Whether there are changes not yet written by <see cref="Save"/>.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    /// <summary>Called with the temporary file's path just before it replaces the file; lets tests fail a save.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>The int32 under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    /// <summary>Stores an int32, replacing any value of the key.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float, replacing any value of the key.</summary>
    /// <exception cref="ArgumentException">When the value is NaN or infinite, which the file cannot hold.</exception>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"Preference '{key}' cannot hold {value}; only finite floats can be stored.", nameof(value));
        CheckKey(key);
        lock (_gate)
        {
            // A float already held is overwritten in its box: a value set on every frame allocates nothing. Boxes never
            // leave the store, which reads and writes them under this lock only.
            if (_values.TryGetValue(key, out var held) && held is float) System.Runtime.CompilerServices.Unsafe.Unbox<float>(held) = value;
            else _values[key] = value;
            MarkChanged();
        }
    }

    /// <summary>Stores a text, replacing any value of the key.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>The value under <paramref name="key"/> as stored (a boxed int, float or string), or null when absent.</summary>
    public object? GetValue(string key)
    {
        CheckKey(key);
        lock (_gate) return _values.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        CheckKey(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Removes the key; returns whether it existed.</summary>
    public bool DeleteKey(string key)
    {
        CheckKey(key);
        lock (_gate)
        {
            if (!_values.Remove(key)) return false;
            MarkChanged();
            return true;
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            MarkChanged();
        }
    }

    /// <summary>Writes the values when there are unsaved changes, creating the folder when needed. A failed save
    /// leaves the previous file unchanged and the changes pending.</summary>
    /// <exception cref="IOException">When the file cannot be written; the message names it.</exception>
    public void Save()
    {
        lock (_writeGate)
        {
            byte[] bytes;
            long changes;
            // The values are taken under the lock and written outside it: a reader does not wait for the disk.
            lock (_gate)
            {
                if (!_dirty) return;
                using var buffer = new MemoryStream();
                WriteValues(buffer);
                bytes = buffer.ToArray();
                changes = _changes;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                AtomicFile.Replace(FilePath, stream => stream.Write(bytes), BeforeReplace);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Could not save preferences to '{FilePath}': {ex.Message}", ex);
            }
            lock (_gate)
                if (_changes == changes) _dirty = false;
        }
    }

    private void MarkChanged()
    {
        _dirty = true;
        _changes++;
    }

    private T Get<T>(string key, T defaultValue)
    {
        CheckKey(key);
        lock (_gate) return _values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
    }

    private void Set(string key, object value)
    {
        CheckKey(key);
        lock (_gate)
        {
            _values[key] = value;
            MarkChanged();
        }
    }

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("A preference key cannot be empty.", nameof(key));
    }

    private void WriteValues(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteNumber("version", FormatVersion);
        writer.WriteStartObject("values");
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            writer.WriteStartObject(key);
            // Floats are written in their shortest form that parses back to the same bits.
            switch (value)
            {
                case int i: writer.WriteNumber(IntField, i); break;
                case float f: writer.WriteNumber(FloatField, f); break;
                case string s: writer.WriteString(StringField, s); break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            SetAside("a folder stands where the file belongs");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(ex.Message);
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            _values.Clear();
            SetAside(ex.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Invalid("", "the file must hold a JSON object");
        JsonElement? values = null;
        int? version = null;
        foreach (var field in root.EnumerateObject())
        {
            switch (field.Name)
            {
                case "version":
                    if (version is not null) throw Invalid("version", "appears twice");
                    version = field.Value.TryGetInt32(out var v) ? v : throw Invalid("version", "must be an integer");
                    break;
                case "values":
                    if (values is not null) throw Invalid("values", "appears twice");
                    values = field.Value.ValueKind == JsonValueKind.Object ? field.Value : throw Invalid("values", "must be an object");
                    break;
                default:
                    throw Invalid(field.Name, "is not a known field (expected \"version\" and \"values\")");
            }
        }
        if (version != FormatVersion) throw Invalid("version", version is null ? "is missing" : $"is {version}, this build reads version {FormatVersion}");
        if (values is null) throw Invalid("values", "is missing");

        foreach (var entry in values.Value.EnumerateObject())
        {
            var at = "values." + entry.Name;
            if (entry.Name.Length == 0) throw Invalid(at, "an empty key is not allowed");
            if (_values.ContainsKey(entry.Name)) throw Invalid(at, "appears twice");
            if (entry.Value.ValueKind != JsonValueKind.Object) throw Invalid(at, "must be an object such as {\"int\": 1}");
            using var fields = entry.Value.EnumerateObject();
            if (!fields.MoveNext()) throw Invalid(at, "holds no value");
            var typed = fields.Current;
            if (fields.MoveNext()) throw Invalid(at, "must hold exactly one of \"int\", \"float\" or \"string\"");
            _values[entry.Name] = typed.Name switch
            {
                IntField => typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i) ? (object)i : throw Invalid(at, "\"int\" must be a 32-bit integer"),
                FloatField => typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Invalid(at, "\"float\" must be a finite number"),
                StringField => typed.Value.ValueKind == JsonValueKind.String ? typed.Value.GetString()! : throw Invalid(at, "\"string\" must be a text"),
                _ => throw Invalid(at, $"\"{typed.Name}\" is not a value type (expected \"int\", \"float\" or \"string\")"),
            };
        }
    }

    private static InvalidDataException Invalid(string at, string problem)
        => new(at.Length == 0 ? problem : $"'{at}' {problem}");

    private void SetAside(string reason)
    {
        var broken = FilePath + ".broken";
        for (var n = 2; File.Exists(broken) || Directory.Exists(broken); n++) broken = FilePath + ".broken-" + n;
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, broken);
            else File.Move(FilePath, broken);
            Log.Warning($"PREFS: '{FilePath}' could not be read ({reason}); it was kept as '{broken}' and the preferences start empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PREFS: '{FilePath}' could not be read ({reason}) and could not be moved to '{broken}' ({ex.Message}); the preferences start empty and the next save will replace it.");
        }
    }
}
