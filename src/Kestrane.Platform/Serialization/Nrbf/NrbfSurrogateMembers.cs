/*
 * Fetches one record member by name as a Single, turning a missing or mistyped member into an
 * NrbfFormatException.
 */
namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>Helpers for surrogates reading their members back.</summary>
internal static class NrbfSurrogateMembers
{
    public static float GetSingle(IReadOnlyDictionary<string, object?> members, string name, string className)
    {
        if (!members.TryGetValue(name, out var value))
            throw new NrbfFormatException($"Record '{className}' has no member '{name}'; it is needed to rebuild the value.");
        // Only a boxed float matches; a Double or null throws, since nothing is converted.
        return value is float f
            ? f
            : throw new NrbfFormatException(
                $"Member '{name}' of record '{className}' holds {value?.GetType().Name ?? "null"}; a Single is expected.");
    }
}
