using System.Numerics;

namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>Writes a <see cref="Vector3"/> as the class UnityEngine.Vector3 with single-precision members x y z.</summary>
public sealed class Vector3Surrogate : INrbfSurrogate
{
    /// <summary>The library the engine's vector types were written under.</summary>
    public const string EngineLibraryName = "UnityEngine.CoreModule, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <inheritdoc />
    public Type TargetType => typeof(Vector3);

    /// <inheritdoc />
    public string DefaultClassName => "UnityEngine.Vector3";

    /// <inheritdoc />
    public string DefaultLibraryName => EngineLibraryName;

    /// <inheritdoc />
    public IReadOnlyList<NrbfMember> GetMembers(object value)
    {
        var v = (Vector3)value;
        return
        [
            new("x", v.X),
            new("y", v.Y),
            new("z", v.Z),
        ];
    }

    /// <inheritdoc />
    public object Read(IReadOnlyDictionary<string, object?> members) => new Vector3(
        NrbfSurrogateMembers.GetSingle(members, "x", DefaultClassName),
        NrbfSurrogateMembers.GetSingle(members, "y", DefaultClassName),
        NrbfSurrogateMembers.GetSingle(members, "z", DefaultClassName));
}
