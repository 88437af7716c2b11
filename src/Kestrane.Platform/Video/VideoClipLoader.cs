/*
 * Turns a JSON manifest into a `VideoClip` without decoding any picture. `Load` reads the scalar
 * fields, builds the list of frame names from a pattern or an explicit list, resolves each against
 * the manifest's folder, then resolves the optional sound. Problems are collected in one
 * `AssetJsonReader` so a single load can report several, and `ThrowIfFaults` must run before the
 * clip is constructed.
 */
using System.Text.Json;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;

namespace Kestrane.Platform.Video;

/// <summary>
/// Kind "video": a JSON manifest <c>{"frameRate": 12, "width": 64, "height": 48, "frames": "intro/frame_{0:000}.png",
/// "frameCount": 24, "firstFrame": 0, "audio": "sound address"}</c>, or with "frames" as a list of file names. Frame files are
/// relative to the manifest's folder and must lie inside the content folder; they are only checked to exist here and are
/// decoded by the player.
/// </summary>
public sealed class VideoClipLoader : IAssetLoader
{
    /// <inheritdoc />
    public string Kind => "video";

    /// <inheritdoc />
    public Type AssetType => typeof(VideoClip);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        var manifestPath = context.Resolve(entry);
        using var doc = AssetJsonReader.Parse(context.ReadBytes(entry), entry.Address);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetLoadException($"Asset '{entry.Address}': a video manifest is a JSON object.");
        var r = new AssetJsonReader(entry.Address);
        // The fallback of 0 for these three values makes an absent field fail the positive checks
        // below.
        var rate = r.Float(root, "frameRate", 0f, "video");
        var width = r.Int(root, "width", 0, "video");
        var height = r.Int(root, "height", 0, "video");
        if (rate <= 0f) r.Fault("video", "needs a positive \"frameRate\".");
        if (width <= 0 || height <= 0) r.Fault("video", "needs a positive \"width\" and \"height\".");

        var names = new List<string>();
        if (root.TryGetProperty("frames", out var frames) && frames.ValueKind == JsonValueKind.String)
        {
            var pattern = frames.GetString()!;
            var count = r.Int(root, "frameCount", 0, "video");
            var first = r.Int(root, "firstFrame", 0, "video");
            if (count <= 0) r.Fault("video", "a frame pattern needs a positive \"frameCount\".");
            // A count of zero or less skips the loop, leaving just the fault above. With first 5
            // and count 3, "f_{0:000}.png" gives f_005.png, f_006.png and f_007.png.
            for (var i = 0; i < count; i++)
            {
                try
                {
                    names.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, first + i));
                }
                catch (FormatException)
                {
                    r.Fault("video", $"\"frames\" '{pattern}' is not a pattern with {{0}} for the frame number.");
                    // The same pattern would fail for the next number too, so one fault is enough.
                    break;
                }
            }
        }
        else
        {
            foreach (var (item, at) in r.Items(root, "frames", ""))
            {
                if (item.ValueKind == JsonValueKind.String) names.Add(item.GetString()!);
                else r.Fault(at, "a frame is a file name.");
            }
            if (names.Count == 0) r.Fault("video", "\"frames\" must be a pattern or a non-empty list of file names.");
        }

        var folder = Path.GetDirectoryName(manifestPath)!;
        // The trailing separator stops a sibling folder from matching as a prefix:
        // "/data/content/" does not match "/data/content2/a.png".
        var contentRoot = Path.GetFullPath(context.ContentRoot).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var paths = new List<string>(names.Count);
        var missing = new List<string>();
        foreach (var name in names)
        {
            // `GetFullPath` collapses ".." before the prefix test, and `Combine` returns a rooted
            // name unchanged, so both ways out of the folder are caught.
            var full = Path.GetFullPath(Path.Combine(folder, name));
            if (!full.StartsWith(contentRoot, StringComparison.Ordinal)) { r.Fault("frames", $"'{name}' leaves the content folder."); continue; }
            // Missing files are gathered into one fault with a count, so a long clip does not
            // produce one per frame.
            if (!File.Exists(full)) missing.Add(name);
            paths.Add(full);
        }
        if (missing.Count > 0) r.Fault("frames", $"{missing.Count} frame file(s) missing, first '{missing[0]}'.");

        var audioAddress = r.Text(root, "audio", "video");
        var audio = audioAddress is null ? null : AnimationClipLoader.Dependency<AudioClip>(r, context, audioAddress, "audio");
        // Stops here on any fault so far, before bad sizes or an empty list reach the `VideoClip`
        // constructor.
        r.ThrowIfFaults();
        // Without a "name", the last address segment serves: "video/intro" gives "intro". With no
        // slash, `LastIndexOf` returns -1 and the whole address is used.
        var clipName = r.Text(root, "name", "video") ?? entry.Address[(entry.Address.LastIndexOf('/') + 1)..];
        return new VideoClip(clipName, rate, width, height, paths, audioAddress, audio);
    }
}
