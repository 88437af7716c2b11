/*
 * Checks NrbfSerializer end to end: an object graph is written to bytes, read back and compared.
 * The private Write and Read helpers wrap the streams, and SampleSave supplies both the type map
 * and a filled graph. The last test reads bytes written for one class into another that is mapped
 * to the same name, which shows how a changed class is handled.
 */
using System.Numerics;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Serialization.Nrbf;
using Xunit;

namespace Kestrane.Tests.Platform.Serialization.Nrbf;

public class NrbfSerializerTests
{
    private static byte[] Write(NrbfSerializer serializer, object root)
    {
        using var stream = new MemoryStream();
        serializer.Serialize(stream, root);
        return stream.ToArray();
    }

    private static T Read<T>(NrbfSerializer serializer, byte[] bytes) where T : class => serializer.Deserialize<T>(new MemoryStream(bytes));

    [Fact]
    public void RoundTrip_FilledGraph_RestoresEveryMember()
    {
        var serializer = new NrbfSerializer(SampleSave.CreateMap());

        var save = Read<SampleSave>(serializer, Write(serializer, SampleSave.CreateFilled()));

        Assert.Equal("1", save.version);
        Assert.True(save.isVolatile);
        var data = save.saveData;
        Assert.Equal((2, 12.5f, SampleSave.Kind.Asterion), (data.count, data.distance, data.current));
        Assert.Equal(["a", "b", "a"], data.seen);
        // Three items with a capacity of 4: the size of the backing array is restored as well as
        // the count.
        Assert.Equal(4, data.seen.Capacity);
        Assert.Equal(["trans_the_0", "trans_ast_0"], data.items.Select(i => i.value));
        Assert.Equal(SampleSave.Kind.Asterion, data.items[1].perso);
        Assert.Equal([SampleSave.Kind.None], data.endings);
        // Nulls before and after the one item must keep their places, or the item would move to
        // another index.
        Assert.Equal([null, "p", null, null], data.pending!.Select(i => i?.value));
        Assert.Equal(7, data.pending![1]!.index);
        Assert.Equal(new[] { 3, -1 }, data.scores!);
        Assert.Equal("1", data.last);
        Assert.Equal(new Vector3(1, 2, 3), data.position);
        Assert.Equal(new Vector2(-4, 5.5f), data.offset);
        Assert.Equal([SampleSave.Kind.Thesee, SampleSave.Kind.Asterion], save.persos.Keys);
        Assert.Equal("ast", save.persos[SampleSave.Kind.Asterion].value);
    }

    [Fact]
    public void RoundTrip_SharedObject_IsOneInstanceAgain()
    {
        var serializer = new NrbfSerializer(SampleSave.CreateMap());

        var data = Read<SampleSave>(serializer, Write(serializer, SampleSave.CreateFilled())).saveData;

        Assert.Same(data.first, data.again);
        // Three references from different places, two fields and a list slot, must lead to one
        // object. Reading each as a copy would pass a comparison of values but fail here.
        Assert.Same(data.first, data.items[0]);
    }

    [Fact]
    public void RoundTrip_NullsAndEmptyCollections_StayNullAndEmpty()
    {
        var serializer = new NrbfSerializer(SampleSave.CreateMap());

        // A fresh SampleSave has null members beside empty collections, and reading must not turn
        // one into the other.
        var save = Read<SampleSave>(serializer, Write(serializer, new SampleSave()));

        Assert.Null(save.version);
        Assert.Null(save.saveData.pending);
        Assert.Null(save.saveData.first);
        Assert.Empty(save.saveData.seen);
        Assert.Empty(save.persos);
    }

    [Fact]
    public void WriteReadWrite_GivesIdenticalBytes()
    {
        var serializer = new NrbfSerializer(SampleSave.CreateMap());
        var first = Write(serializer, SampleSave.CreateFilled());

        var second = Write(serializer, Read<SampleSave>(serializer, first));

        // Comparing bytes also catches differences in capacity, sharing or order that a comparison
        // of members could miss.
        Assert.Equal(first, second);
    }

    [Fact]
    public void Read_MembersMissingOrUnknown_KeepDefaultsAndWarnOncePerClass()
    {
        var oldMap = new NrbfTypeMap().Add<ItemV1>("Game", "Item");
        // Both maps use the library Game and the class name Item, so the payload of an ItemV1 is
        // accepted as an ItemV2.
        var newSerializer = new NrbfSerializer(new NrbfTypeMap().Add<ItemV2>("Game", "Item"));
        var bytes = Write(new NrbfSerializer(oldMap), new ItemV1 { value = "kept", removedLater = 3 });
        var warnings = new List<string>();
        void OnMessage(LogEntry e)
        {
            if (e.Type == LogType.Warning) warnings.Add(e.Message);
        }

        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting messages from other tests after a failure.
        Log.MessageReceived += OnMessage;
        ItemV2 item;
        try
        {
            item = Read<ItemV2>(newSerializer, bytes);
            // The second read uses the same serializer and must not warn again, which is why one
            // warning is expected for two reads.
            Read<ItemV2>(newSerializer, bytes);
        }
        finally
        {
            Log.MessageReceived -= OnMessage;
        }

        // The value 5 comes from the ItemV2 field initialiser, as the payload holds no addedLater.
        Assert.Equal(("kept", 5), (item.value, item.addedLater));
        Assert.Contains("removedLater", Assert.Single(warnings));
    }
}
