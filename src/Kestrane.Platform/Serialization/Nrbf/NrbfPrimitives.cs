/*
 * Gives CLR primitives their one-byte format codes and writes their values. The table and the
 * switch in Write cover the same types and must stay in step: a type added only to the table would
 * pass IsPrimitive and then throw when written.
 */
namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>Primitive type codes and their little-endian encodings.</summary>
internal static class NrbfPrimitives
{
    /// <summary>
    /// String and decimal are absent, so NrbfReader tests for string separately.
    /// </summary>
    private static readonly Dictionary<Type, byte> Codes = new()
    {
        [typeof(bool)] = 1,
        [typeof(byte)] = 2,
        [typeof(char)] = 3,
        [typeof(double)] = 6,
        [typeof(short)] = 7,
        [typeof(int)] = 8,
        [typeof(long)] = 9,
        [typeof(sbyte)] = 10,
        [typeof(float)] = 11,
        [typeof(ushort)] = 14,
        [typeof(uint)] = 15,
        [typeof(ulong)] = 16,
    };

    public static bool TryGetCode(Type type, out byte code) => Codes.TryGetValue(type, out code);

    public static bool IsPrimitive(Type type) => Codes.ContainsKey(type);

    /// <summary>
    /// Writes the value alone, without its code. The runtime type selects the BinaryWriter overload
    /// and so the width; a boxed enum matches no case and throws.
    /// </summary>
    public static void Write(BinaryWriter writer, object value)
    {
        switch (value)
        {
            case bool v: writer.Write(v); break;
            case byte v: writer.Write(v); break;
            case char v: writer.Write(v); break;
            case double v: writer.Write(v); break;
            case short v: writer.Write(v); break;
            case int v: writer.Write(v); break;
            case long v: writer.Write(v); break;
            case sbyte v: writer.Write(v); break;
            case float v: writer.Write(v); break;
            case ushort v: writer.Write(v); break;
            case uint v: writer.Write(v); break;
            case ulong v: writer.Write(v); break;
            default: throw new NrbfFormatException($"Value of type '{value.GetType().FullName}' is not a primitive the format carries.");
        }
    }
}
