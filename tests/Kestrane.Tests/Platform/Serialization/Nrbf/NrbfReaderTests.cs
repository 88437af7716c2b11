/*
 * Checks that NrbfReader refuses bad payloads with an NrbfFormatException whose message names the
 * cause. Each test first writes a valid payload with NrbfWriter and a full type map, then spoils
 * one condition: a narrower map, a cut stream or a different expected root type.
 */
using Kestrane.Platform.Serialization.Nrbf;
using Xunit;

namespace Kestrane.Tests.Platform.Serialization.Nrbf;

public class NrbfReaderTests
{
    private static byte[] Write(NrbfTypeMap map, object root)
    {
        using var stream = new MemoryStream();
        new NrbfWriter(map).Write(stream, root);
        return stream.ToArray();
    }

    public static TheoryData<string, string> UnlistedPayloads => new()
    {
        // A class the reader's map does not list, then the same class as a generic argument only.
        { "class", "SampleSave+Item" },
        { "list", "SampleSave+Item" },
    };

    [Theory]
    [MemberData(nameof(UnlistedPayloads))]
    public void Read_TypeOutsideMap_IsRejectedNamingItBeforeAnythingIsCreated(string shape, string unlisted)
    {
        var full = SampleSave.CreateMap();
        object root = shape == "class"
            ? SampleSave.CreateFilled()
            : new List<SampleSave.Item> { new() };
        var bytes = Write(full, root);
        // Lists the other types the filled save needs and leaves out SampleSave.Item, so that Item
        // is the one reason for refusal.
        var narrow = new NrbfTypeMap()
            .Add<SampleSave>(SampleSave.Library, "SampleSave")
            .Add<SampleSave.SampleData>(SampleSave.Library, "SampleSave+SampleData")
            .Add<SampleSave.Kind>(SampleSave.Library, "SampleSave+Kind")
            .AddVectorSurrogates();
        // Taken after the payload has been built, so that from here on only the reader could
        // change it. An equal value afterwards shows that the type check came before any
        // SampleSave was created.
        var constructed = SampleSave.Constructed;

        var error = Assert.Throws<NrbfFormatException>(() => new NrbfReader(narrow).Read(new MemoryStream(bytes), root.GetType()));

        Assert.Contains(unlisted, error.Message);
        Assert.Contains("not in the type map", error.Message);
        Assert.Equal(constructed, SampleSave.Constructed);
    }

    /// <summary>
    /// Number of bytes to keep: 0 leaves an empty stream, 10 ends inside the 17-byte header, 60
    /// ends after it, and -1 removes just the last byte. That last case shows that a payload whose
    /// data is complete but whose end mark is missing still counts as truncated.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(-1)]
    public void Read_TruncatedPayload_ThrowsFormatException(int keep)
    {
        var bytes = Write(SampleSave.CreateMap(), SampleSave.CreateFilled());
        var cut = bytes[..(keep < 0 ? bytes.Length + keep : keep)];
        var reader = new NrbfReader(SampleSave.CreateMap());

        var error = Assert.Throws<NrbfFormatException>(() => reader.Read(new MemoryStream(cut), typeof(SampleSave)));

        Assert.Contains("truncated", error.Message);
    }

    [Fact]
    public void Read_RootOfOtherType_NamesPathAndBothTypes()
    {
        var map = SampleSave.CreateMap();
        var bytes = Write(map, SampleSave.CreateFilled());

        // The payload is valid and the map lists both types; only the requested root type differs
        // from the record found.
        var error = Assert.Throws<NrbfFormatException>(() => new NrbfReader(map).Read(new MemoryStream(bytes), typeof(SampleSave.Item)));

        Assert.Contains("'SampleSave' record", error.Message);
        Assert.Contains("SampleSave+Item", error.Message);
    }
}
