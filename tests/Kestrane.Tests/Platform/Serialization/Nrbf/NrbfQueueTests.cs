/*
 * Checks how Queue<T> is stored in NRBF payloads and restored. One test decodes the bytes with the
 * framework's NrbfDecoder, so the layout is judged independently of the project's own reader; the
 * other goes through NrbfSerializer in both directions. Both use a queue from WrappedQueue, whose
 * items don't start at slot 0 in memory.
 */
using System.Formats.Nrbf;
using Kestrane.Platform.Serialization.Nrbf;
using Xunit;

namespace Kestrane.Tests.Platform.Serialization.Nrbf;

public class NrbfQueueTests
{
    private static readonly NrbfTypeMap Map = SampleSave.CreateMap();

    private static byte[] Write(object root)
    {
        using var stream = new MemoryStream();
        new NrbfSerializer(Map).Serialize(stream, root);
        return stream.ToArray();
    }

    private static Queue<SampleSave.Item> WrappedQueue()
    {
        // Dequeues then enqueues move the head and wrap the items round the end of the 3-slot array.
        var queue = new Queue<SampleSave.Item>(3);
        // The first three passes fill the slots. Pass 3 drops line0 and puts line3 in slot 0, and
        // pass 4 drops line1 and puts line4 in slot 1. The slots then hold line3, line4, line2,
        // with the head at slot 2.
        for (var i = 0; i < 5; i++)
        {
            if (queue.Count == 3) queue.Dequeue();
            queue.Enqueue(new SampleSave.Item { value = "line" + i, index = i });
        }
        return queue;
    }

    [Fact]
    public void Write_Queue_UsesFrameworkLayoutInTheSystemLibraryFilledFromSlotZero()
    {
        NrbfDecoder.Decode(new MemoryStream(Write(new List<Queue<SampleSave.Item>> { WrappedQueue() })), out var records);

        var queue = records.Values.OfType<ClassRecord>().Single(r => r.TypeName.FullName.StartsWith("System.Collections.Generic.Queue`1", StringComparison.Ordinal));
        Assert.Equal(
            "System.Collections.Generic.Queue`1[[SampleSave+Item, Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]",
            queue.TypeName.FullName);
        Assert.Equal("System", queue.TypeName.AssemblyName!.Name);
        Assert.Equal(["_array", "_head", "_tail", "_size", "_version"], queue.MemberNames);
        // The items are written from slot 0 in queue order, whatever the head was in memory. The
        // tail is the next free slot modulo the length: 3 items in 3 slots give 0.
        Assert.Equal(0, queue.GetInt32("_head"));
        Assert.Equal(0, queue.GetInt32("_tail"));
        Assert.Equal(3, queue.GetInt32("_size"));
        var items = ((SZArrayRecord<SerializationRecord>)queue.GetArrayRecord("_array")!).GetArray();
        Assert.Equal(["line2", "line3", "line4"], items.Select(i => ((ClassRecord)i!).GetString("value")));
    }

    [Fact]
    public void RoundTrip_Queues_KeepOrderAndCapacityAndRewriteIdentically()
    {
        // Covers three cases: full and wrapped, empty with room for three, and empty without a
        // given capacity.
        var root = new List<Queue<SampleSave.Item>> { WrappedQueue(), new(3), new() };
        var serializer = new NrbfSerializer(Map);
        var first = Write(root);

        var read = serializer.Deserialize<List<Queue<SampleSave.Item>>>(new MemoryStream(first));

        Assert.Equal(["line2", "line3", "line4"], read[0].Select(i => i.value));
        Assert.Equal(3, read[0].Capacity);
        Assert.Empty(read[1]);
        Assert.Equal(3, read[1].Capacity);
        Assert.Empty(read[2]);
        // Equal bytes also cover what the asserts above leave out, such as the capacity of the
        // third queue.
        Assert.Equal(first, Write(read));
    }
}
