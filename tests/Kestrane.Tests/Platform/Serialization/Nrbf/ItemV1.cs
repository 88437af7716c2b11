/*
 * Older shape of a class; ItemV2 has no field for removedLater.
 */
namespace Kestrane.Tests.Platform.Serialization.Nrbf;

#pragma warning disable IDE1006
public sealed class ItemV1
{
    public string? value;
    public int removedLater;
}
