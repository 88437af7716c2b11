namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>
/// A binary object-graph file could not be read or a graph could not be written: a truncated or corrupt
/// payload, a type outside the <see cref="NrbfTypeMap"/>, or a value that does not fit its field.
/// </summary>
public sealed class NrbfFormatException : Exception
{
    /// <summary>Creates the exception with a message that names the type, member or record at fault.</summary>
    public NrbfFormatException(string message) : base(message)
    {
    }

    /// <summary>Creates the exception wrapping the fault raised underneath.</summary>
    public NrbfFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
