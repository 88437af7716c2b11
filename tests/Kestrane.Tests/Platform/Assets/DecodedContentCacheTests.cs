/*
 * Checks that decoded pictures and sounds are shared between AssetSystem instances through the
 * static DecodedContentCache, and that sharing follows the bytes of a file, not its path. The
 * constructor fills two folders with identical files and switches the cache on. The tests then
 * launch asset systems over the folders and compare the Misses and Hits counters before and after
 * a load to tell a fresh decode from a reused one. As the cache is shared by the process,
 * constructor and Dispose both reset it around a test.
 */
using System.Buffers.Binary;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Rendering;
using Kestrane.Tests.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Assets;

// Each AssetSystem stands for one launch of the game in the process.
public sealed class DecodedContentCacheTests : IDisposable
{
    /// <summary>
    /// Two addresses lead to tone.ogg, so the same bytes are loaded once as a decoded clip and once
    /// as a stream.
    /// </summary>
    private const string Catalogue = """
        { "version": 1, "assets": [
          { "address": "tile", "path": "tile.png", "kind": "texture" },
          { "address": "steps", "path": "steps.wav", "kind": "audio" },
          { "address": "tone", "path": "tone.ogg", "kind": "audio" },
          { "address": "tone_stream", "path": "tone.ogg", "kind": "audio", "stream": true }
        ] }
        """;

    private readonly TempFolder _first = new();
    private readonly TempFolder _second = new();

    public DecodedContentCacheTests()
    {
        // The cache may already be on, since Dispose turns it on again through
        // DecodedContentForTests; switching it off first lets the test begin with its own limit
        // and no earlier content.
        DecodedContentCache.Disable();
        // 64 MiB, far more than these small files decode to, so nothing is pushed out unless a
        // test sets a lower limit.
        DecodedContentCache.Enable(64L << 20);
        foreach (var folder in new[] { _first, _second })
        {
            File.WriteAllBytes(folder.Combine("tile.png"), Png(0));
            File.WriteAllBytes(folder.Combine("steps.wav"), Wav(4));
            File.Copy(AudioTestKit.FixturePath("tone440.ogg"), folder.Combine("tone.ogg"));
            File.WriteAllText(folder.Combine("catalog.json"), Catalogue);
        }
    }

    public void Dispose()
    {
        // This test's cache goes first, then the setting shared with other test classes comes
        // back.
        DecodedContentCache.Disable();
        DecodedContentForTests.Enable();
        _first.Dispose();
        _second.Dispose();
    }

    /// <summary>
    /// A 4x2 picture of 32 RGBA bytes. Shade 1 raises each byte by one, which gives a file of the
    /// same dimensions with different content.
    /// </summary>
    private static byte[] Png(byte shade) => PngEncoder.Encode(4, 2, Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + shade)).ToArray());

    /// <summary>
    /// Frame i holds 1000 * (i + 1), so 4 frames hold 1000, 2000, 3000 and 4000. Up to 32 frames
    /// fit in a short.
    /// </summary>
    private static byte[] Wav(int frames)
    {
        var data = new byte[frames * 2];
        for (var i = 0; i < frames; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)(1000 * (i + 1)));
        return AudioClipTests.Wav(1, 16, 1, 48000, data);
    }

    /// <summary>
    /// Catalogue and system are built anew at each call, so two launches have no loaded objects in
    /// common and can share work through the static cache alone.
    /// </summary>
    private static AssetSystem Launch(TempFolder content) => new(AssetCatalog.Load(content.Combine("catalog.json"), content.Path));

    [Fact]
    public void LaunchesOverTheSameBytes_DecodeThemOnce_AndEachGetsItsOwnObjects_AndItsOwnPixels()
    {
        var first = Launch(_first);
        var texture = (Texture2D)first.LoadNow("tile");
        var steps = (AudioClip)first.LoadNow("steps");
        var tone = (AudioClip)first.LoadNow("tone");
        var streamed = (AudioClip)first.LoadNow("tone_stream");
        var (decoded, found) = (DecodedContentCache.Misses, DecodedContentCache.Hits);

        // Another launch, over a copy of the files in another folder.
        var second = Launch(_second);
        var texture2 = (Texture2D)second.LoadNow("tile");
        var steps2 = (AudioClip)second.LoadNow("steps");
        var tone2 = (AudioClip)second.LoadNow("tone");
        var streamed2 = (AudioClip)second.LoadNow("tone_stream");

        // No new miss, although the second folder has other paths: the files were recognised by
        // their content.
        Assert.Equal(decoded, DecodedContentCache.Misses);
        // The picture, the two sounds, and the headers of the Ogg file twice.
        Assert.Equal(found + 5, DecodedContentCache.Hits);
        Assert.NotSame(texture, texture2);
        Assert.NotSame(texture.Pixels, texture2.Pixels);
        Assert.Equal(texture.Pixels, texture2.Pixels);
        Assert.Equal((steps.Name, steps.Frames, steps.SourceChannels), (steps2.Name, steps2.Frames, steps2.SourceChannels));
        Assert.Equal(steps.SixteenBitSamples!, steps2.SixteenBitSamples!);
        Assert.NotSame(tone, tone2);
        Assert.Equal((tone.Frames, tone.SourceSampleRate), (tone2.Frames, tone2.SourceSampleRate));
        Assert.True(streamed2.IsStreamed);
        Assert.Equal(streamed.Frames, streamed2.Frames);

        // What one launch writes into its pixels no other launch sees.
        texture2.Pixels[0] ^= 0xFF;
        texture2.MarkChanged();
        Assert.Equal(Png(0), PngEncoder.Encode(4, 2, ((Texture2D)Launch(_first).LoadNow("tile")).Pixels));
        Assert.NotEqual(texture.Pixels[0], texture2.Pixels[0]);
    }

    [Theory]
    [InlineData("tile", "tile.png")]
    [InlineData("steps", "steps.wav")]
    [InlineData("tone", "tone.ogg")]
    [InlineData("tone_stream", "tone.ogg")]
    public void AFileReplaced_IsDecodedAgain_AndADamagedOneFailsAtEveryLaunch_TheSameWay(string address, string file)
    {
        Launch(_first).LoadNow(address);
        // The replacement is still loadable but has other bytes; for the Ogg file, dropping the
        // last byte is enough to make it new content.
        byte[] other = file switch
        {
            "tile.png" => Png(1),
            "steps.wav" => Wav(6),
            _ => File.ReadAllBytes(AudioTestKit.FixturePath("tone440.ogg"))[..^1],
        };
        File.WriteAllBytes(_first.Combine(file), other);
        var misses = DecodedContentCache.Misses;
        var changed = Launch(_first).LoadNow(address);
        // A clip that may stream reads the file's headers first.
        Assert.Equal(misses + (address == "tone" ? 2 : 1), DecodedContentCache.Misses);
        if (changed is Texture2D texture) Assert.Equal(other, PngEncoder.Encode(4, 2, texture.Pixels));
        if (file == "steps.wav") Assert.Equal(6, ((AudioClip)changed).Frames);

        // Overwriting the first four bytes spoils the signature of each of the three formats and
        // keeps the length.
        File.WriteAllBytes(_first.Combine(file), [.. "JUNK"u8, .. other[4..]]);
        // Both launches must throw, so a failed decode may not leave an entry that lets the second
        // one succeed.
        var faults = Enumerable.Range(0, 2).Select(_ => Assert.Throws<AssetLoadException>(() => Launch(_first).LoadNow(address)).Message).ToList();
        Assert.Equal(faults[0], faults[1]);

        // The other launch's folder still holds the good file, decoded once already.
        misses = DecodedContentCache.Misses;
        Launch(_second).LoadNow(address);
        Assert.Equal(misses, DecodedContentCache.Misses);
    }

    [Fact]
    public void PastItsCapacity_TheLeastRecentlyUsedDecodingsGo()
    {
        DecodedContentCache.Disable();
        // Room for two decodings of 100 bytes, not for three.
        DecodedContentCache.Enable(250);
        var decodes = 0;
        // The tag is the whole content, so equal tags share an entry; decodes counts real runs of
        // the decoder, and the last argument reports the size charged to the cache.
        byte[] Decode(byte tag) => DecodedContentCache.GetOrDecode("test", [tag], () => { decodes++; return new byte[100]; }, static b => b.Length);

        // The second use of 1 leaves 2 as the oldest. Adding 3 would make 300 bytes, so 2 goes and
        // 200 remain; 1 is then still held, while 2 needs a fourth decode.
        Decode(1);
        Decode(2);
        Decode(1);
        Decode(3);
        Assert.Equal(3, decodes);
        Assert.Equal(200, DecodedContentCache.HeldBytes);
        Decode(1);
        Assert.Equal(3, decodes);
        Decode(2);
        Assert.Equal(4, decodes);
    }

    [Fact]
    public void Disabled_KeepsNothing()
    {
        DecodedContentCache.Disable();
        Assert.False(DecodedContentCache.IsEnabled);
        var first = (Texture2D)Launch(_first).LoadNow("tile");
        var second = (Texture2D)Launch(_second).LoadNow("tile");
        Assert.Equal(first.Pixels, second.Pixels);
        Assert.Equal(0, DecodedContentCache.HeldBytes);
        Assert.Equal(0, DecodedContentCache.Hits + DecodedContentCache.Misses);
    }
}
