using System.Numerics;

namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>Writes a <see cref="Vector2"/> as the class UnityEngine.Vector2 with single-precision members x y.</summary>
public sealed class Vector2Surrogate : INrbfSurrogate
{
    /// <summary>The library the engine's vector types were written under.</summary>
    public const string EngineLibraryName = "UnityEngine.CoreModule, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <inheritdoc />
    public Type TargetType => typeof(Vector2);

    /// <inheritdoc />
    public string DefaultClassName => "UnityEngine.Vector2";

    /// <inheritdoc />
    public string DefaultLibraryName => EngineLibraryName;

    /// <inheritdoc />
    public IReadOnlyList<NrbfMember> GetMembers(object value)
    {
        var v = (Vector2)value;
        return
        [
            new("x", v.X),
            new("y", v.Y),
        ];
    }

    /// <inheritdoc />
    public object Read(IReadOnlyDictionary<string, object?> members) => new Vector2(
        NrbfSurrogateMembers.GetSingle(members, "x", DefaultClassName),
        NrbfSurrogateMembers.GetSingle(members, "y", DefaultClassName));
}
