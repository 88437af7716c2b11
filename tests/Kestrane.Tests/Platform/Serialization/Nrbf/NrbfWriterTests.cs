/*
 * Checks the bytes that NrbfWriter produces, in two ways. Small graphs are compared with byte
 * arrays put together by hand from Header, Lps and Int, which fixes the exact record layout.
 * Larger ones, mostly from SampleSave.CreateFilled, are decoded with the framework's NrbfDecoder
 * and inspected as records, so the project's own reader can't hide a fault it shares with the
 * writer. Ids matter throughout: references between records, shared objects and reused class
 * metadata all rest on them.
 */
using System.Formats.Nrbf;
using Kestrane.Platform.Serialization.Nrbf;
using Xunit;

namespace Kestrane.Tests.Platform.Serialization.Nrbf;

public class NrbfWriterTests
{
    /// <summary>
    /// The fixed 17 bytes at the start of a payload: one byte followed by four 32-bit numbers.
    /// </summary>
    private static readonly byte[] Header = [0x00, 0x01, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0, 0, 0, 0, 0, 0, 0];

    private static byte[] Write(NrbfTypeMap map, object root)
    {
        using var stream = new MemoryStream();
        new NrbfWriter(map).Write(stream, root);
        return stream.ToArray();
    }

    /// <summary>
    /// Length-prefixed string: "hi" becomes 02 68 69. The length is the character count in a single
    /// byte, so this helper suits ASCII text of up to 127 characters.
    /// </summary>
    private static byte[] Lps(string text) => [(byte)text.Length, .. System.Text.Encoding.UTF8.GetBytes(text)];

    /// <summary>
    /// Uses the byte order of the machine, which matches the format on little-endian systems: 2
    /// becomes 02 00 00 00.
    /// </summary>
    private static byte[] Int(int value) => BitConverter.GetBytes(value);

    /// <summary>
    /// Returns the records of the payload by id, so that tests can also find nested ones that are
    /// not the root.
    /// </summary>
    private static IReadOnlyDictionary<SerializationRecordId, SerializationRecord> Decode(byte[] bytes)
    {
        NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        return records;
    }

    [Fact]
    public void Write_StartsWithHeaderNamingRootOne()
    {
        var bytes = Write(SampleSave.CreateMap(), SampleSave.CreateFilled());

        Assert.Equal(Header, bytes[..17]);
        // The end mark is a single byte, and it must be the last one.
        Assert.Equal(0x0B, bytes[^1]);
    }

    [Fact]
    public void Write_ClassWithIntAndString_MatchesRecordLayout()
    {
        var map = new NrbfTypeMap().Add<PairRecord>("Game", "Pair");

        var bytes = Write(map, new PairRecord { count = 7, name = "hi" });

        // All member names come first, then one type byte per member, then the extra type
        // information, then the library id, and only then the values. The string member needs no
        // extra information, so a single 0x08 follows the two type bytes.
        byte[] expected =
        [
            .. Header,
            0x0C, .. Int(2), .. Lps("Game"),                       // BinaryLibrary id 2
            0x05, .. Int(1), .. Lps("Pair"), .. Int(2),             // ClassWithMembersAndTypes id 1, 2 members
            .. Lps("count"), .. Lps("name"),
            0x00, 0x01,                                            // Primitive, String
            0x08,                                                  // Int32
            .. Int(2),                                             // library id
            .. Int(7),                                             // count
            0x06, .. Int(3), .. Lps("hi"),                         // BinaryObjectString id 3
            0x0B,
        ];
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Write_EnumMember_IsNestedRecordWithNegativeIdAndValueMember()
    {
        var map = new NrbfTypeMap().Add<SampleSave.Item>("Game", "Item").Add<SampleSave.Kind>("Game", "Kind");

        var bytes = Write(map, new SampleSave.Item { value = "v", perso = SampleSave.Kind.Asterion, index = 3 });

        // Root 1, library 2 and string 3 use up the first ids, so the enum takes 4, written as -4.
        // It stands inline as a class with one member, value__, holding 1 for Asterion. The member
        // information names Kind and its library, since a class member needs both.
        byte[] expected =
        [
            .. Header,
            0x0C, .. Int(2), .. Lps("Game"),
            0x05, .. Int(1), .. Lps("Item"), .. Int(3), .. Lps("value"), .. Lps("perso"), .. Lps("index"),
            0x01, 0x04, 0x00,                                      // String, Class, Primitive
            .. Lps("Kind"), .. Int(2), 0x08,                       // class Kind in library 2; Int32
            .. Int(2),
            0x06, .. Int(3), .. Lps("v"),
            0x05, .. Int(-4), .. Lps("Kind"), .. Int(1), .. Lps("value__"), 0x00, 0x08, .. Int(2), .. Int(1),
            .. Int(3),
            0x0B,
        ];
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Write_RepeatedStringAndSharedObject_AreWrittenOnceAndReferenced()
    {
        var bytes = Write(SampleSave.CreateMap(), SampleSave.CreateFilled());
        var records = Decode(bytes).Values;

        // "a" occurs twice in the seen list, and "1" is both the version and the last value; each
        // may have only one string record. The item is reachable from two fields and a list, and
        // likewise has one record.
        Assert.Single(records.OfType<PrimitiveTypeRecord<string>>(), r => r.Value == "a");
        Assert.Single(records.OfType<PrimitiveTypeRecord<string>>(), r => r.Value == "1");
        Assert.Single(records.OfType<ClassRecord>(), r => r.TypeName.FullName == "SampleSave+Item" && r.GetString("value") == "trans_the_0");
    }

    [Fact]
    public void Write_SecondRecordOfAClass_ReusesMetadataThroughClassWithId()
    {
        var records = Decode(Write(SampleSave.CreateMap(), SampleSave.CreateFilled())).Values.OfType<ClassRecord>().ToList();

        var items = records.Where(r => r.TypeName.FullName == "SampleSave+Item").ToList();
        // Names and types of the members are written in full with the first Item; later ones point
        // back to that record. The check takes the decoded records in order, so the first entry
        // must be the first one written.
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, items[0].RecordType);
        Assert.All(items.Skip(1), r => Assert.Equal(SerializationRecordType.ClassWithId, r.RecordType));
    }

    [Fact]
    public void Write_Enum_IsNestedClassWithValueMemberUnderNegativeId()
    {
        var records = Decode(Write(SampleSave.CreateMap(), SampleSave.CreateFilled()));
        var data = records.Values.OfType<ClassRecord>().Single(r => r.TypeName.FullName == "SampleSave+SampleData");

        var current = data.GetClassRecord("current")!;
        Assert.Equal("SampleSave+Kind", current.TypeName.FullName);
        Assert.Equal("Assembly-CSharp", current.TypeName.AssemblyName!.Name);
        Assert.Equal(["value__"], current.MemberNames);
        Assert.Equal(1, current.GetInt32("value__"));
        // The enum value is a record in its own right, registered under its id, not just data
        // inside its owner.
        Assert.True(records.ContainsKey(current.Id));
    }

    [Fact]
    public void Write_Lists_CarryCapacitySizedItemsSizeAndVersion()
    {
        var records = Decode(Write(SampleSave.CreateMap(), SampleSave.CreateFilled()));
        var data = records.Values.OfType<ClassRecord>().Single(r => r.TypeName.FullName == "SampleSave+SampleData");

        var seen = data.GetClassRecord("seen")!;
        Assert.Equal(
            "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]",
            seen.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], seen.MemberNames);
        // The array has the size of the list's capacity, 4, and the unused slot is null; _size
        // tells readers that only 3 entries count.
        Assert.Equal(new string?[] { "a", "b", "a", null }, ((SZArrayRecord<string?>)seen.GetArrayRecord("_items")!).GetArray());
        Assert.Equal(3, seen.GetInt32("_size"));

        var items = data.GetClassRecord("items")!;
        Assert.Equal(
            "System.Collections.Generic.List`1[[SampleSave+Item, Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]",
            items.TypeName.FullName);
        var array = (SZArrayRecord<SerializationRecord>)items.GetArrayRecord("_items")!;
        Assert.Equal("SampleSave+Item[]", array.TypeName.FullName);
        // Two items in an array of length 4, for the same reason.
        Assert.Equal(4, array.Length);
    }

    [Fact]
    public void Write_EmptyListsOfOneElementType_ShareOneEmptyArray()
    {
        // An empty map is enough here, because lists and strings need no entries of their own.
        var records = Decode(Write(new NrbfTypeMap(), new List<List<string>> { new(), new() }));

        Assert.Single(records.Values.OfType<SZArrayRecord<string?>>(), a => a.Length == 0);
    }

    [Fact]
    public void Write_EnumKeyedDictionary_UsesSerializableShape()
    {
        var root = Decode(Write(SampleSave.CreateMap(), SampleSave.CreateFilled())).Values
            .OfType<ClassRecord>().Single(r => r.TypeName.FullName == "SampleSave");

        var persos = root.GetClassRecord("persos")!;
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], persos.MemberNames);
        // The save holds two entries: Version is 2, and HashSize is 3, a bucket count rather than
        // the number of entries.
        Assert.Equal(2, persos.GetInt32("Version"));
        Assert.Equal(3, persos.GetInt32("HashSize"));
        Assert.Equal(
            "System.Collections.Generic.ObjectEqualityComparer`1[[SampleSave+Kind, Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]",
            persos.GetClassRecord("Comparer")!.TypeName.FullName);
        Assert.Empty(persos.GetClassRecord("Comparer")!.MemberNames);
        var pairs = ((SZArrayRecord<SerializationRecord>)persos.GetArrayRecord("KeyValuePairs")!).GetArray();
        // Pairs keep the order of the dictionary, so the second one is Asterion, whose numeric
        // value is 1.
        var second = (ClassRecord)pairs[1]!;
        Assert.StartsWith("System.Collections.Generic.KeyValuePair`2[[SampleSave+Kind, Assembly-CSharp", second.TypeName.FullName);
        Assert.Equal(1, second.GetClassRecord("key")!.GetInt32("value__"));
        Assert.Equal("ast", second.GetClassRecord("value")!.GetString("value"));
    }

    [Fact]
    public void Write_Vector_UsesSurrogateClassAndLibrary()
    {
        var data = Decode(Write(SampleSave.CreateMap(), SampleSave.CreateFilled())).Values
            .OfType<ClassRecord>().Single(r => r.TypeName.FullName == "SampleSave+SampleData");

        var position = data.GetClassRecord("position")!;
        // A vector is stored under the class and library names its surrogate gives, not those of
        // System.Numerics.
        Assert.Equal("UnityEngine.Vector3", position.TypeName.FullName);
        Assert.Equal("UnityEngine.CoreModule", position.TypeName.AssemblyName!.Name);
        Assert.Equal(["x", "y", "z"], position.MemberNames);
        Assert.Equal(3f, position.GetSingle("z"));
        Assert.Equal(["x", "y"], data.GetClassRecord("offset")!.MemberNames);
    }

    [Fact]
    public void Write_SurrogateNamesFromTypeMap_AreUsed()
    {
        // The library and class name passed with the surrogate must show up in the payload, for
        // both the class and its assembly.
        var map = new NrbfTypeMap().Add<SampleSave.SampleData>("Game", "Data")
            .AddSurrogate(new Kestrane.Platform.Serialization.Nrbf.Vector3Surrogate(), "Engine", "Engine.V3")
            .AddSurrogate(new Vector2Surrogate())
            .Add<SampleSave.Item>("Game", "Item").Add<SampleSave.Kind>("Game", "Kind");

        var data = Decode(Write(map, new SampleSave.SampleData())).Values.OfType<ClassRecord>().Single(r => r.TypeName.FullName == "Data");

        Assert.Equal("Engine.V3", data.GetClassRecord("position")!.TypeName.FullName);
        Assert.Equal("Engine", data.GetClassRecord("position")!.TypeName.AssemblyName!.Name);
    }

    /// <summary>
    /// A single null takes a one-byte record. A run of 3 takes a marker and a one-byte count. 300
    /// doesn't fit in a byte, so it takes another marker and a four-byte count: 2C 01 00 00 is
    /// 0x12C, or 300.
    /// </summary>
    [Theory]
    [InlineData(1, new byte[] { 0x0A })]
    [InlineData(3, new byte[] { 0x0D, 0x03 })]
    [InlineData(300, new byte[] { 0x0E, 0x2C, 0x01, 0x00, 0x00 })]
    public void Write_RunOfNullArrayItems_UsesShortestNullRecordAndReadsBack(int nulls, byte[] expected)
    {
        var map = new NrbfTypeMap().Add<NamesRecord>("Game", "Names");
        var names = new string?[nulls + 1];
        names[0] = "a";

        var bytes = Write(map, new NamesRecord { names = names });

        // ArraySingleString id 3 (root 1, library 2) holds "a" as string id 4, then the null run.
        byte[] tail = [0x06, .. Int(4), .. Lps("a"), .. expected, 0x0B];
        Assert.Equal(tail, bytes[^tail.Length..]);
        // Nine bytes precede the tail: the record type, four bytes of id and four of length. The
        // type is therefore at -9 and the length at -4, counted from the start of the tail.
        Assert.Equal(0x11, bytes[bytes.Length - tail.Length - 9]);
        Assert.Equal(nulls + 1, BitConverter.ToInt32(bytes, bytes.Length - tail.Length - 4));
        // Reads the same bytes back; a root of another type would give null and fail the
        // comparison.
        Assert.Equal(names, new NrbfReader(map).Read(new MemoryStream(bytes), typeof(NamesRecord)) is NamesRecord r ? r.names : null);
    }

    [Fact]
    public void Write_UnlistedType_ThrowsNamingItAndWritesNothing()
    {
        // SampleSave is listed but the type of its saveData member is not, so the fault lies below
        // the root.
        var map = new NrbfTypeMap().Add<SampleSave>("Game", "SampleSave");
        using var stream = new MemoryStream();

        var error = Assert.Throws<NrbfFormatException>(() => new NrbfWriter(map).Write(stream, new SampleSave()));

        Assert.Contains("SampleData", error.Message);
        // The stream belongs to the caller, so a refused graph must not leave half a payload in
        // it.
        Assert.Equal(0, stream.Length);
    }
}
