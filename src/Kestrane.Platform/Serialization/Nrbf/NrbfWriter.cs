using System.Collections;
using System.Text;

namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>
/// Writes an object graph as an MS-NRBF payload laid out the way .NET Framework's BinaryFormatter wrote it:
/// objects breadth-first from the root, ids drawn from one counter shared with libraries, strings and
/// nested value types (negative ids), class metadata repeated through ClassWithId, members typed as declared.
/// Lists, dictionaries and queues are written in the member layout of .NET Framework's own classes.
/// </summary>
/// <remarks>
/// Differences from BinaryFormatter, on purpose or for want of the original's runtime state:
/// strings are shared by value, not by instance, so equal strings are written once (output is stable);
/// a list's or queue's <c>_version</c> is written as its count, a queue's items start at slot 0 and a dictionary's <c>Version</c> and <c>HashSize</c>
/// as a collection filled by adds alone would carry; an empty dictionary is written without buckets
/// (no KeyValuePairs member); dictionaries are assumed to use the default comparer; fields typed
/// <see cref="object"/> and multi-dimensional arrays are not supported.
/// The payload is built in memory and copied to the stream only once it is complete.
/// One instance writes one graph at a time.
/// </remarks>
public sealed class NrbfWriter
{
    // A lone UTF-16 surrogate is written as U+FFFD, as the framework's binary writer does.
    private static readonly Encoding Utf8 = new UTF8Encoding(false, false);

    private readonly NrbfTypeNames _names;
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _libraryIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Id, NrbfShapeMember[] Members, NrbfMemberType[] Types)> _metadata = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Array> _emptyArrays = [];
    private readonly Dictionary<Type, NrbfComparerPlaceholder> _comparers = [];
    private readonly Queue<(object Value, int Id)> _queue = new();
    private BinaryWriter _out = null!;
    private int _currentId;
    private object? _previous;
    private int _previousId;
    private int _pendingNulls;

    /// <summary>Creates a writer for the types listed in <paramref name="map"/>.</summary>
    public NrbfWriter(NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        _names = new NrbfTypeNames(map);
    }

    /// <summary>Writes the graph rooted at <paramref name="root"/> to <paramref name="stream"/>.</summary>
    /// <exception cref="NrbfFormatException">The graph holds a type outside the type map or one the format cannot carry; nothing is written.</exception>
    public void Write(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        if (root.GetType().IsValueType || root is string)
            throw new NrbfFormatException($"Root of type '{root.GetType().FullName}' cannot be written; the root must be a class, list, dictionary or array.");
        Reset();
        using var buffer = new MemoryStream();
        try
        {
            WriteGraph(buffer, root);
        }
        catch (Exception e) when (e is not (NrbfFormatException or OutOfMemoryException))
        {
            Reset();
            throw new NrbfFormatException($"The graph rooted at a '{root.GetType().FullName}' could not be encoded ({e.GetType().Name}: {e.Message}); nothing is written.", e);
        }
        buffer.Position = 0;
        buffer.CopyTo(stream);
        Reset();
    }

    private void WriteGraph(MemoryStream buffer, object root)
    {
        using (_out = new BinaryWriter(buffer, Utf8, leaveOpen: true))
        {
            var rootId = GetId(root, out _);
            _out.Write((byte)NrbfRecordType.SerializedStreamHeader);
            _out.Write(rootId);
            _out.Write(-1);
            _out.Write(1);
            _out.Write(0);
            _queue.Enqueue((root, rootId));
            while (_queue.TryDequeue(out var next))
            {
                if (next.Value is Array array) WriteArray(array, next.Id);
                else WriteClass(next.Value, next.Id);
            }
            _out.Write((byte)NrbfRecordType.MessageEnd);
        }
    }

    private void Reset()
    {
        _objectIds.Clear();
        _stringIds.Clear();
        _libraryIds.Clear();
        _metadata.Clear();
        _emptyArrays.Clear();
        _comparers.Clear();
        _queue.Clear();
        _currentId = 1;
        _previous = null;
        _previousId = 0;
        _pendingNulls = 0;
    }

    // Mirrors BinaryFormatter's id counter: every lookup that is not a repeat of the previous one draws a
    // number, so ids skip where an already known object was looked up again.
    private int GetId(object value, out bool isNew)
    {
        if (_previous != null && (ReferenceEquals(_previous, value) || (value is string s && _previous is string p && s == p)))
        {
            isNew = false;
            return _previousId;
        }
        var candidate = _currentId++;
        int id;
        if (value is string text)
        {
            isNew = !_stringIds.TryGetValue(text, out id);
            if (isNew) _stringIds.Add(text, id = candidate);
        }
        else
        {
            isNew = !_objectIds.TryGetValue(value, out id);
            if (isNew) _objectIds.Add(value, id = candidate);
        }
        _previous = value;
        _previousId = id;
        return id;
    }

    private int NestedValueTypeId() => -_currentId++;

    private void EnsureLibrary(string? library)
    {
        if (library == null || _libraryIds.ContainsKey(library)) return;
        var id = _currentId++;
        _previous = new object();
        _previousId = id;
        _libraryIds.Add(library, id);
        _out.Write((byte)NrbfRecordType.BinaryLibrary);
        _out.Write(id);
        _out.Write(library);
    }

    private void WriteClass(object value, int id)
    {
        var shape = Shape(value);
        EnsureLibrary(shape.Library);
        var members = shape.Members.ToArray();
        // The member type info below refers to libraries by id, so they are written first.
        foreach (var m in members)
        {
            if (NrbfPrimitives.IsPrimitive(m.DeclaredType) || m.DeclaredType == typeof(string) || m.Value is NrbfComparerPlaceholder) continue;
            var type = m.Value?.GetType() ?? m.DeclaredType;
            if (type != typeof(object) && !NrbfPrimitives.IsPrimitive(type) && type != typeof(string)) EnsureLibrary(_names.Library(type));
        }
        var types = members.Select(m => _names.Describe(m.DeclaredType, m.Value)).ToArray();

        if (_metadata.TryGetValue(shape.ClassName, out var known) && Compatible(known.Members, known.Types, members, types))
        {
            _out.Write((byte)NrbfRecordType.ClassWithId);
            _out.Write(id);
            _out.Write(known.Id);
        }
        else
        {
            _out.Write((byte)(shape.Library == null ? NrbfRecordType.SystemClassWithMembersAndTypes : NrbfRecordType.ClassWithMembersAndTypes));
            _out.Write(id);
            _out.Write(shape.ClassName);
            _out.Write(members.Length);
            foreach (var m in members) _out.Write(m.Name);
            foreach (var t in types) _out.Write((byte)t.Kind);
            foreach (var t in types) WriteAdditionalInfo(t);
            if (shape.Library != null) _out.Write(_libraryIds[shape.Library]);
            _metadata.TryAdd(shape.ClassName, (id, members, types));
        }

        for (var i = 0; i < members.Length; i++)
        {
            if (types[i].Kind == NrbfBinaryType.Primitive)
            {
                if (members[i].Value == null)
                    throw new NrbfFormatException($"Member '{members[i].Name}' of '{shape.ClassName}' is a primitive but holds null.");
                NrbfPrimitives.Write(_out, members[i].Value!);
            }
            else
            {
                WriteValue(members[i].Value, types[i].Kind == NrbfBinaryType.Object);
            }
        }
    }

    private static bool Compatible(NrbfShapeMember[] knownMembers, NrbfMemberType[] knownTypes, NrbfShapeMember[] members, NrbfMemberType[] types)
    {
        if (knownMembers.Length != members.Length) return false;
        for (var i = 0; i < members.Length; i++)
            if (knownMembers[i].Name != members[i].Name || knownTypes[i] != types[i]) return false;
        return true;
    }

    private void WriteAdditionalInfo(NrbfMemberType type)
    {
        switch (type.Kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                _out.Write(type.PrimitiveCode);
                break;
            case NrbfBinaryType.SystemClass:
                _out.Write(type.ClassName!);
                break;
            case NrbfBinaryType.Class:
                _out.Write(type.ClassName!);
                _out.Write(_libraryIds[type.Library!]);
                break;
        }
    }

    private void WriteValue(object? value, bool typedAsObject)
    {
        switch (value)
        {
            case null:
                _out.Write((byte)NrbfRecordType.ObjectNull);
                return;
            case string text:
            {
                var id = GetId(text, out var isNew);
                if (isNew)
                {
                    _out.Write((byte)NrbfRecordType.BinaryObjectString);
                    _out.Write(id);
                    _out.Write(text);
                }
                else
                {
                    WriteReference(id);
                }
                return;
            }
        }
        var type = value.GetType();
        if (typedAsObject && NrbfPrimitives.TryGetCode(type, out var code))
        {
            _out.Write((byte)NrbfRecordType.MemberPrimitiveTyped);
            _out.Write(code);
            NrbfPrimitives.Write(_out, value);
        }
        else if (type.IsValueType && !typedAsObject)
        {
            // Value types are written inside their owner, under a negative id.
            WriteClass(value, NestedValueTypeId());
        }
        else
        {
            var id = GetId(value, out var isNew);
            if (isNew) _queue.Enqueue((value, id));
            WriteReference(id);
        }
    }

    private void WriteReference(int id)
    {
        _out.Write((byte)NrbfRecordType.MemberReference);
        _out.Write(id);
    }

    private void WriteArray(Array array, int id)
    {
        var type = array.GetType();
        if (!type.IsSZArray)
            throw new NrbfFormatException($"Array of type '{type.FullName}' cannot be written; only single-dimension zero-based arrays are supported.");
        var element = type.GetElementType()!;
        if (NrbfPrimitives.TryGetCode(element, out var code))
        {
            _out.Write((byte)NrbfRecordType.ArraySinglePrimitive);
            _out.Write(id);
            _out.Write(array.Length);
            _out.Write(code);
            foreach (var item in array) NrbfPrimitives.Write(_out, item!);
            return;
        }
        if (element == typeof(string) || element == typeof(object))
        {
            _out.Write((byte)(element == typeof(string) ? NrbfRecordType.ArraySingleString : NrbfRecordType.ArraySingleObject));
            _out.Write(id);
            _out.Write(array.Length);
        }
        else
        {
            EnsureLibrary(_names.Library(element));
            var info = _names.Describe(element, null);
            _out.Write((byte)NrbfRecordType.BinaryArray);
            _out.Write(id);
            _out.Write((byte)0); // single-dimension
            _out.Write(1);
            _out.Write(array.Length);
            _out.Write((byte)info.Kind);
            WriteAdditionalInfo(info);
        }
        foreach (var item in array)
        {
            if (item == null)
            {
                _pendingNulls++;
                continue;
            }
            FlushNulls();
            WriteValue(item, element == typeof(object));
        }
        FlushNulls();
    }

    private void FlushNulls()
    {
        if (_pendingNulls == 0) return;
        if (_pendingNulls == 1)
        {
            _out.Write((byte)NrbfRecordType.ObjectNull);
        }
        else if (_pendingNulls < 256)
        {
            _out.Write((byte)NrbfRecordType.ObjectNullMultiple256);
            _out.Write((byte)_pendingNulls);
        }
        else
        {
            _out.Write((byte)NrbfRecordType.ObjectNullMultiple);
            _out.Write(_pendingNulls);
        }
        _pendingNulls = 0;
    }

    private NrbfShape Shape(object value)
    {
        if (value is NrbfComparerPlaceholder comparer) return new NrbfShape(comparer.ClassName, null, []);
        var type = value.GetType();
        if (_names.Map.TryGet(type, out var entry))
        {
            IReadOnlyList<NrbfShapeMember> members;
            if (entry.Surrogate != null)
                members = entry.Surrogate.GetMembers(value).Select(m => new NrbfShapeMember(m.Name, m.Value?.GetType() ?? typeof(object), m.Value)).ToArray();
            else if (type.IsEnum)
                members = [new NrbfShapeMember("value__", Enum.GetUnderlyingType(type), Convert.ChangeType(value, Enum.GetUnderlyingType(type)))];
            else
                members = entry.Fields.Select(f => new NrbfShapeMember(f.Name, f.FieldType, f.GetValue(value))).ToArray();
            return new NrbfShape(entry.ClassName, entry.LibraryName, members);
        }
        if (NrbfTypeNames.IsGeneric(type, typeof(List<>))) return ListShape((IList)value, type);
        if (NrbfTypeNames.IsGeneric(type, typeof(Dictionary<,>))) return DictionaryShape((IDictionary)value, type);
        if (NrbfTypeNames.IsGeneric(type, typeof(Queue<>))) return QueueShape((ICollection)value, type);
        if (NrbfTypeNames.IsGeneric(type, typeof(KeyValuePair<,>)))
        {
            var args = type.GetGenericArguments();
            return new NrbfShape(_names.FullName(type), null,
            [
                new NrbfShapeMember("key", args[0], type.GetProperty("Key")!.GetValue(value)),
                new NrbfShapeMember("value", args[1], type.GetProperty("Value")!.GetValue(value)),
            ]);
        }
        throw NrbfTypeNames.Unlisted(type);
    }

    private NrbfShape ListShape(IList list, Type type)
    {
        var element = type.GetGenericArguments()[0];
        var items = CapacityItems(list, type, element);
        return new NrbfShape(_names.FullName(type), null,
        [
            new NrbfShapeMember("_items", element.MakeArrayType(), items),
            new NrbfShapeMember("_size", typeof(int), list.Count),
            new NrbfShapeMember("_version", typeof(int), list.Count),
        ]);
    }

    // A queue is written as one filled by enqueues alone: items from slot 0, head 0, tail one past the last item
    // (0 when full), version equal to the count.
    private NrbfShape QueueShape(ICollection queue, Type type)
    {
        var element = type.GetGenericArguments()[0];
        var items = CapacityItems(queue, type, element);
        var count = queue.Count;
        return new NrbfShape(_names.FullName(type), NrbfTypeNames.SystemLibraryName,
        [
            new NrbfShapeMember("_array", element.MakeArrayType(), items),
            new NrbfShapeMember("_head", typeof(int), 0),
            new NrbfShapeMember("_tail", typeof(int), count == items.Length ? 0 : count),
            new NrbfShapeMember("_size", typeof(int), count),
            new NrbfShapeMember("_version", typeof(int), count),
        ]);
    }

    // The backing array of a list or queue: as long as its capacity, items in order from slot 0.
    private Array CapacityItems(ICollection collection, Type type, Type element)
    {
        var capacity = (int)type.GetProperty(nameof(List<int>.Capacity))!.GetValue(collection)!;
        if (capacity == 0)
        {
            // Empty collections share one static empty array, so the file holds it once.
            if (!_emptyArrays.TryGetValue(element, out var empty)) _emptyArrays.Add(element, empty = Array.CreateInstance(element, 0));
            return empty;
        }
        var items = Array.CreateInstance(element, capacity);
        collection.CopyTo(items, 0);
        return items;
    }

    private NrbfShape DictionaryShape(IDictionary dictionary, Type type)
    {
        var args = type.GetGenericArguments();
        if (!_comparers.TryGetValue(args[0], out var comparer))
            _comparers.Add(args[0], comparer = new NrbfComparerPlaceholder(_names.ComparerName(args[0])));
        var members = new List<NrbfShapeMember>
        {
            new("Version", typeof(int), dictionary.Count),
            new("Comparer", typeof(NrbfComparerPlaceholder), comparer),
            new("HashSize", typeof(int), NrbfHashSize.ForCount(dictionary.Count)),
        };
        if (dictionary.Count > 0)
        {
            var pairType = typeof(KeyValuePair<,>).MakeGenericType(args);
            var pairs = Array.CreateInstance(pairType, dictionary.Count);
            var i = 0;
            foreach (DictionaryEntry e in dictionary) pairs.SetValue(Activator.CreateInstance(pairType, e.Key, e.Value), i++);
            members.Add(new("KeyValuePairs", pairType.MakeArrayType(), pairs));
        }
        return new NrbfShape(_names.FullName(type), null, members);
    }
}
