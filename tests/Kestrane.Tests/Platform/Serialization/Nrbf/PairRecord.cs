/*
 * Holds one number and one nullable string in public fields.
 */
namespace Kestrane.Tests.Platform.Serialization.Nrbf;

#pragma warning disable IDE1006
public sealed class PairRecord
{
    public int count;
    public string? name;
}
