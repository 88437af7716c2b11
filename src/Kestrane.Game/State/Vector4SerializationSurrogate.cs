using Kestrane.Platform.Serialization.Nrbf;

namespace Kestrane.Game.State;

/// <summary>Writes a 4-component vector of the saved game as single-precision members x, y, z, w, in that order.</summary>
public sealed class Vector4SerializationSurrogate : INrbfSurrogate
{
    private readonly Vector4Surrogate _vector = new();

    public Type TargetType => _vector.TargetType;

    public string DefaultClassName => _vector.DefaultClassName;

    public string DefaultLibraryName => _vector.DefaultLibraryName;

    public IReadOnlyList<NrbfMember> GetMembers(object value) => _vector.GetMembers(value);

    public object Read(IReadOnlyDictionary<string, object?> members) => _vector.Read(members);
}
