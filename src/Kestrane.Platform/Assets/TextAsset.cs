using System.Text;

namespace Kestrane.Platform.Assets;

/// <summary>A text or binary file loaded as an asset.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    /// <summary>The asset's name.</summary>
    public string Name { get; } = name;

    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes read as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <inheritdoc />
    public override string ToString() => Name;
}
