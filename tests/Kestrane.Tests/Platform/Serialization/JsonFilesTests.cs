/*
 * Checks that JsonFiles writes indented JSON, reads it back, and names the file in its errors.
 * Each test works on files in its own temporary folder, which is deleted when xUnit disposes the
 * test instance.
 */
using System.Text.Json.Nodes;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Serialization;

public sealed class JsonFilesTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private sealed record Sample(string Name, int Count);

    [Fact]
    public void WriteIndented_ThenRead_RoundTripsNodesAndObjects()
    {
        var nodePath = _tmp.Combine("node.json");
        var objectPath = _tmp.Combine("object.json");

        JsonFiles.WriteIndented(nodePath, new JsonObject { ["title"] = "Nouvelle partie", ["n"] = 2 });
        // Covers the object path beside the node path above, with non-ASCII text that must survive
        // the round trip.
        JsonFiles.WriteIndented(objectPath, new Sample("Продолжить", 3));

        using var node = JsonFiles.Read(nodePath);
        using var obj = JsonFiles.Read(objectPath);
        Assert.Equal("Nouvelle partie", node.RootElement.GetProperty("title").GetString());
        Assert.Equal("Продолжить", obj.RootElement.GetProperty("Name").GetString());
        // A line break followed by two spaces proves that the file is indented.
        Assert.Contains(Environment.NewLine + "  ", File.ReadAllText(objectPath));
    }

    [Fact]
    public void Read_WithByteOrderMark_Parses()
    {
        var path = _tmp.Combine("bom.json");
        // The first three bytes are the UTF-8 byte order mark, which is not part of the JSON and
        // has to be skipped before parsing.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"a\": 1}"u8]);

        using var doc = JsonFiles.Read(path);

        Assert.Equal(1, doc.RootElement.GetProperty("a").GetInt32());
    }

    [Fact]
    public void Read_WhenInvalid_NamesFileAndLine()
    {
        var path = _tmp.Combine("bad.json");
        File.WriteAllText(path, "{\n  \"a\": 1,\n  oops\n}");

        var ex = Assert.Throws<InvalidDataException>(() => JsonFiles.Read(path));

        Assert.Contains(path, ex.Message);
        // Lines count from one, and oops stands after two line breaks.
        Assert.Contains("line 3", ex.Message);
    }

    [Fact]
    public async Task ReadAsync_WhenMissing_NamesFile()
    {
        var path = _tmp.Combine("missing.json");

        var ex = await Assert.ThrowsAsync<FileNotFoundException>(() => JsonFiles.ReadAsync(path));

        Assert.Contains(path, ex.Message);
    }
}
