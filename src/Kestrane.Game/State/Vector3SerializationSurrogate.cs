using Kestrane.Platform.Serialization.Nrbf;

namespace Kestrane.Game.State;

/// <summary>Writes a 3-component vector of the saved game as single-precision members x, y, z, in that order.</summary>
public sealed class Vector3SerializationSurrogate : INrbfSurrogate
{
    private readonly Vector3Surrogate _vector = new();

    public Type TargetType => _vector.TargetType;

    public string DefaultClassName => _vector.DefaultClassName;

    public string DefaultLibraryName => _vector.DefaultLibraryName;

    public IReadOnlyList<NrbfMember> GetMembers(object value) => _vector.GetMembers(value);

    public object Read(IReadOnlyDictionary<string, object?> members) => _vector.Read(members);
}
