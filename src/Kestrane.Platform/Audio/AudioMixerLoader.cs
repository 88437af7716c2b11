using System.Text.Json;
using Kestrane.Platform.Assets;

namespace Kestrane.Platform.Audio;

/// <summary>Kind "mixer": a JSON <see cref="AudioMixerDefinition"/> built into an <see cref="AudioMixer"/> named by its address.</summary>
public sealed class AudioMixerLoader : IAssetLoader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <inheritdoc />
    public string Kind => "mixer";

    /// <inheritdoc />
    public Type AssetType => typeof(AudioMixer);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        try
        {
            return new AudioMixer(entry.Address, Parse(context.ReadBytes(entry), entry.FilePath));
        }
        catch (InvalidDataException ex)
        {
            throw new AssetLoadException($"Asset '{entry.Address}': {ex.Message}", ex);
        }
    }

    /// <summary>Reads a mixer definition from JSON.</summary>
    /// <exception cref="InvalidDataException">When the JSON is malformed or has unknown members.</exception>
    public static AudioMixerDefinition Parse(ReadOnlySpan<byte> json, string sourceName)
    {
        try
        {
            return JsonSerializer.Deserialize<AudioMixerDefinition>(json, Options)
                ?? throw new InvalidDataException($"'{sourceName}' holds no mixer.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"'{sourceName}' is not a valid mixer: {ex.Message}", ex);
        }
    }
}
