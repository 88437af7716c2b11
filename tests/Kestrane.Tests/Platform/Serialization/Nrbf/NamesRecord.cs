/*
 * Holds a string array whose items may be null, for null-run tests.
 */
namespace Kestrane.Tests.Platform.Serialization.Nrbf;

#pragma warning disable IDE1006
public sealed class NamesRecord
{
    public string?[]? names;
}
