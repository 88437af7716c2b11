using System.Numerics;

namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>Writes a <see cref="Vector4"/> as the class UnityEngine.Vector4 with single-precision members x y z w.</summary>
public sealed class Vector4Surrogate : INrbfSurrogate
{
    /// <summary>The library the engine's vector types were written under.</summary>
    public const string EngineLibraryName = "UnityEngine.CoreModule, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <inheritdoc />
    public Type TargetType => typeof(Vector4);

    /// <inheritdoc />
    public string DefaultClassName => "UnityEngine.Vector4";

    /// <inheritdoc />
    public string DefaultLibraryName => EngineLibraryName;

    /// <inheritdoc />
    public IReadOnlyList<NrbfMember> GetMembers(object value)
    {
        var v = (Vector4)value;
        return
        [
            new("x", v.X),
            new("y", v.Y),
            new("z", v.Z),
            new("w", v.W),
        ];
    }

    /// <inheritdoc />
    public object Read(IReadOnlyDictionary<string, object?> members) => new Vector4(
        NrbfSurrogateMembers.GetSingle(members, "x", DefaultClassName),
        NrbfSurrogateMembers.GetSingle(members, "y", DefaultClassName),
        NrbfSurrogateMembers.GetSingle(members, "z", DefaultClassName),
        NrbfSurrogateMembers.GetSingle(members, "w", DefaultClassName));
}
