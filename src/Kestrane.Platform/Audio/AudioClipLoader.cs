using System.Text.Json;
using Kestrane.Platform.Assets;

namespace Kestrane.Platform.Audio;

/// <summary>
/// Kind "audio": a ".wav" or ".ogg" file, decoded on the loading worker into an <see cref="AudioClip"/> named by the
/// entry's "name" setting, else by the last segment of its address (sounds are looked up by these names).
/// Ogg files longer than <see cref="StreamAboveSeconds"/> stream from disk instead; the entry's "stream" setting
/// (true or false) overrides that choice. Decoded Ogg files longer than <see cref="DeferAboveSeconds"/> are loaded as
/// their header and decoded when first played or requested.
/// </summary>
public sealed class AudioClipLoader : IAssetLoader
{
    /// <summary>Ogg clips longer than this stream unless the entry says otherwise.</summary>
    public const double StreamAboveSeconds = 20;

    /// <summary>Ogg clips longer than this that do not stream are decoded on first use (or when an asset request asks for
    /// them), not when a scene that names them loads.</summary>
    public const double DeferAboveSeconds = 3;

    /// <inheritdoc />
    public string Kind => "audio";

    /// <inheritdoc />
    public Type AssetType => typeof(AudioClip);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        var extension = Path.GetExtension(entry.FilePath).ToLowerInvariant();
        var name = entry.GetString("name") ?? entry.Address[(entry.Address.LastIndexOf('/') + 1)..];
        try
        {
            switch (extension)
            {
                case ".wav":
                {
                    if (StreamSetting(entry) == true) throw new AssetLoadException($"Asset '{entry.Address}': only Ogg clips stream; decode the WAV file or convert it.");
                    var bytes = context.ReadBytes(entry);
                    return AudioClip.CreateSixteenBit(name, DecodedContentCache.GetOrDecode("wav", bytes, () =>
                    {
                        var (samples, channels, rate) = WavDecoder.Decode(bytes, entry.FilePath);
                        return AudioClip.DecodeSixteenBit(name, samples, channels, rate);
                    }, static s => s.Bytes));
                }
                case ".ogg":
                {
                    var path = context.Resolve(entry);
                    var stream = StreamSetting(entry);
                    byte[]? bytes = null;
                    OggStreamSource source;
                    if (DecodedContentCache.IsEnabled)
                    {
                        // Read as the source would open it, so that a missing file fails the same way.
                        var file = bytes = File.ReadAllBytes(path);
                        source = new OggStreamSource(path, DecodedContentCache.GetOrDecode("ogg header", file,
                            () => OggHeader.Read(new MemoryStream(file, writable: false), path), static _ => 64));
                    }
                    else source = new OggStreamSource(path);
                    if (stream == true || (stream is null && source.TotalFrames > StreamAboveSeconds * source.SampleRate))
                        return AudioClip.CreateStreamed(name, source);
                    if (source.TotalFrames > DeferAboveSeconds * source.SampleRate) return AudioClip.CreateDeferred(name, source);
                    var data = bytes ?? context.ReadBytes(entry);
                    return AudioClip.CreateSixteenBit(name, DecodedContentCache.GetOrDecode("ogg", data,
                        () => OggDecoder.DecodeSixteenBit(data, entry.FilePath), static s => s.Bytes));
                }
                default:
                    throw new AssetLoadException($"Asset '{entry.Address}': '{entry.FilePath}' is neither a .wav nor an .ogg file.");
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException($"Asset '{entry.Address}': {ex.Message}", ex);
        }
    }

    private static bool? StreamSetting(AssetEntry entry)
    {
        if (entry.Settings.ValueKind != JsonValueKind.Object || !entry.Settings.TryGetProperty("stream", out var value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new AssetLoadException($"Asset '{entry.Address}': \"stream\" must be true or false."),
        };
    }
}
