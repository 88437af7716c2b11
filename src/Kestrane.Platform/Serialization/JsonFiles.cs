using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrane.Platform.Serialization;

/// <summary>Reads and writes JSON files; every failure names the file.</summary>
public static class JsonFiles
{
    private static readonly JsonSerializerOptions DefaultWriteOptions = new() { WriteIndented = true };

    /// <summary>Writes <paramref name="node"/> indented, replacing the file in one step.</summary>
    /// <exception cref="IOException">When the file cannot be written; a previous file is then unchanged.</exception>
    public static void WriteIndented(string path, JsonNode node)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(node);
        Write(path, stream =>
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            node.WriteTo(writer);
        });
    }

    /// <summary>Serializes <paramref name="value"/> with <paramref name="options"/> (indented when none are given),
    /// replacing the file in one step.</summary>
    /// <exception cref="IOException">When the file cannot be written; a previous file is then unchanged.</exception>
    /// <exception cref="NotSupportedException">When the value's type cannot be serialized.</exception>
    public static void WriteIndented<T>(string path, T value, JsonSerializerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        Write(path, stream => JsonSerializer.Serialize(stream, value, options ?? DefaultWriteOptions));
    }

    /// <summary>Parses the file. A UTF-8 byte-order mark is accepted. The caller disposes the document.</summary>
    /// <exception cref="FileNotFoundException">When the file does not exist.</exception>
    /// <exception cref="InvalidDataException">When the file is not valid JSON; the message names the file, line and position.</exception>
    public static JsonDocument Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Missing(path, ex);
        }
        return Parse(path, bytes);
    }

    /// <summary>Reads and parses the file with asynchronous file access.</summary>
    /// <exception cref="FileNotFoundException">When the file does not exist.</exception>
    /// <exception cref="InvalidDataException">When the file is not valid JSON; the message names the file, line and position.</exception>
    public static async Task<JsonDocument> ReadAsync(string path, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Missing(path, ex);
        }
        return Parse(path, bytes);
    }

    private static FileNotFoundException Missing(string path, Exception inner)
        => new($"JSON file '{path}' does not exist.", path, inner);

    private static JsonDocument Parse(string path, byte[] bytes)
    {
        ReadOnlyMemory<byte> utf8 = bytes;
        // Editors on some systems prefix UTF-8 files with a byte-order mark, which the parser rejects.
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        try
        {
            return JsonDocument.Parse(utf8);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" at line {line + 1}, position {ex.BytePositionInLine + 1}" : "";
            throw new InvalidDataException($"'{path}' is not valid JSON{where}: {ex.Message}", ex);
        }
    }

    private static void Write(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Files.AtomicFile.Replace(full, write);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Could not write JSON file '{full}': {ex.Message}", ex);
        }
    }
}
