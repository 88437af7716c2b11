/*
 * Newer shape of the class; ItemV1 payloads carry no addedLater value.
 */
namespace Kestrane.Tests.Platform.Serialization.Nrbf;

#pragma warning disable IDE1006
public sealed class ItemV2
{
    public string? value;
    public int addedLater = 5;
}
