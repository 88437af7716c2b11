namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>How a member's type is described in a class record's member type info.</summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}
