namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>Writes and reads object graphs as MS-NRBF payloads, restricted to the types of one <see cref="NrbfTypeMap"/>.</summary>
public sealed class NrbfSerializer
{
    private readonly NrbfWriter _writer;
    private readonly NrbfReader _reader;

    /// <summary>Creates a serializer for the types (and surrogates) listed in <paramref name="map"/>.</summary>
    public NrbfSerializer(NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Map = map;
        _writer = new NrbfWriter(map);
        _reader = new NrbfReader(map);
    }

    /// <summary>The allow-list this serializer uses.</summary>
    public NrbfTypeMap Map { get; }

    /// <summary>Writes the graph rooted at <paramref name="root"/>.</summary>
    /// <exception cref="NrbfFormatException">The graph holds a type the map does not list; nothing is written.</exception>
    public void Serialize(Stream stream, object root) => _writer.Write(stream, root);

    /// <summary>Reads a graph whose root is a <typeparamref name="T"/>.</summary>
    /// <exception cref="NrbfFormatException">The payload is truncated, corrupt, names an unlisted type or does not fit <typeparamref name="T"/>.</exception>
    public T Deserialize<T>(Stream stream) where T : class => (T)_reader.Read(stream, typeof(T));
}
