namespace Kestrane.Platform.Serialization;

/// <summary>Turns a <c>{"ref": "id"}</c> value into the game object or component with that document-local id.</summary>
public interface IObjectReferenceResolver
{
    /// <summary>Resolves <paramref name="id"/> for a field of <paramref name="fieldType"/>; on failure <paramref name="error"/> says why.</summary>
    bool TryResolve(Type fieldType, string id, out object? value, out string? error);
}
