/*
 * Turns the JSON of a timeline into a TimelineAsset for PlayableDirector to play. Load walks the
 * tracks and their clips once, noting mistakes in a shared AssetJsonReader and carrying on, so
 * that ThrowIfFaults can reject the asset after the whole walk. Until that call the values read
 * may be invalid, and the code in between has to cope with them. The animations and sounds that
 * clips name are resolved during the walk, so each finished clip holds its asset rather than an
 * address.
 */
using System.Text.Json;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;

namespace Kestrane.Platform.Timeline;

/// <summary>
/// Kind "timeline": a JSON sequence <c>{"duration": 4 (default: the end of the last clip), "tracks": [{"type":
/// "activation"|"animation"|"audio", "name": "Title" (default: the target), "target": "Title/Logo", "postPlayback":
/// "leaveAsIs"|"active"|"inactive"|"revert" (activation tracks), "clips": [{"start": 0, "duration": 2 (default: the asset's
/// length from clipIn, at speed), "clip": "asset address" (animation or audio tracks), "clipIn": 0, "speed": 1}]}]}</c>.
/// </summary>
public sealed class TimelineAssetLoader : IAssetLoader
{
    /// <summary>
    /// Keys match by exact case: "Audio" is an unknown type.
    /// </summary>
    private static readonly Dictionary<string, TimelineTrackKind> Kinds = new(StringComparer.Ordinal)
    {
        ["activation"] = TimelineTrackKind.Activation, ["animation"] = TimelineTrackKind.Animation, ["audio"] = TimelineTrackKind.Audio,
    };

    private static readonly Dictionary<string, TimelinePostPlayback> PostPlaybacks = new(StringComparer.Ordinal)
    {
        ["leaveAsIs"] = TimelinePostPlayback.LeaveAsIs, ["active"] = TimelinePostPlayback.Active,
        ["inactive"] = TimelinePostPlayback.Inactive, ["revert"] = TimelinePostPlayback.Revert,
    };

    /// <inheritdoc />
    public string Kind => "timeline";

    /// <inheritdoc />
    public Type AssetType => typeof(TimelineAsset);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        using var doc = AssetJsonReader.Parse(context.ReadBytes(entry), entry.Address);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetLoadException($"Asset '{entry.Address}': a timeline is a JSON object.");
        var r = new AssetJsonReader(entry.Address);
        var tracks = new List<TimelineTrack>();
        foreach (var (item, at) in r.Items(root, "tracks", ""))
        {
            var typeName = r.Text(item, "type", at, required: true);
            var target = r.Text(item, "target", at) ?? "";
            // Without a type the clips can't be checked, so the track is skipped.
            if (typeName is null) continue;
            if (!Kinds.TryGetValue(typeName, out var kind)) { r.Fault(at, $"unknown track type '{typeName}' (activation, animation, audio)."); continue; }
            var post = TimelinePostPlayback.LeaveAsIs;
            var postName = r.Text(item, "postPlayback", at);
            // The kind is tested first, so on other tracks the name is never looked up and post
            // stays LeaveAsIs. A failed lookup also leaves LeaveAsIs, the enum's zero value.
            if (postName is not null && (kind != TimelineTrackKind.Activation || !PostPlaybacks.TryGetValue(postName, out post)))
                r.Fault(at, kind != TimelineTrackKind.Activation ? "only activation tracks have a \"postPlayback\"." : $"unknown \"postPlayback\" '{postName}' (leaveAsIs, active, inactive, revert).");
            var clips = new List<TimelineClip>();
            foreach (var (c, cAt) in r.Items(item, "clips", at))
            {
                var start = r.Float(c, "start", 0f, cAt);
                var clipIn = r.Float(c, "clipIn", 0f, cAt);
                var speed = r.Float(c, "speed", 1f, cAt);
                if (start < 0f || clipIn < 0f || speed <= 0f) r.Fault(cAt, "\"start\" and \"clipIn\" cannot be negative and \"speed\" must be positive.");
                object? asset = null;
                double length = 0;
                // An address that yields no clip leaves asset null and length 0, which the default
                // duration below then works from.
                var address = r.Text(c, "clip", cAt, required: kind != TimelineTrackKind.Activation);
                if (kind == TimelineTrackKind.Activation && address is not null) r.Fault(cAt, "activation clips play no asset.");
                else if (kind == TimelineTrackKind.Animation && address is not null && AnimationClipLoader.Dependency<AnimationClip>(r, context, address, cAt) is { } anim)
                    (asset, length) = (anim, anim.Length);
                else if (kind == TimelineTrackKind.Audio && address is not null && AnimationClipLoader.Dependency<AudioClip>(r, context, address, cAt) is { } sound)
                    (asset, length) = (sound, sound.Length);
                // A 10 second asset with clipIn 4 and speed 2 lasts (10 - 4) / 2 = 3 seconds. The
                // 1e-6 floor avoids dividing by a zero speed, which has only been noted as a fault
                // so far. Activation clips have length 0, so they must state a duration.
                var duration = r.Has(c, "duration") ? r.Float(c, "duration", 0f, cAt) : Math.Max(0, (length - clipIn) / Math.Max(speed, 1e-6f));
                if (duration <= 0) r.Fault(cAt, "a clip needs a positive \"duration\".");
                // TimelineTrack.ClipAt stops at the first clip starting after the time, so it
                // relies on this order. After a clip ending at 2, a start of 2 passes and 1.5 is a
                // fault; the 1e-6 absorbs rounding.
                if (clips.Count > 0 && start < clips[^1].End - 1e-6) r.Fault(cAt, "clips of a track must be in time order and must not overlap.");
                clips.Add(new TimelineClip { Start = start, Duration = duration, ClipIn = clipIn, Speed = speed, Asset = asset });
            }
            // SetBinding finds tracks by this name, so tracks sharing a name share a binding.
            tracks.Add(new TimelineTrack { Name = r.Text(item, "name", at) ?? target, Kind = kind, Target = target, Clips = [.. clips], PostPlayback = post });
        }
        var duration0 = r.Float(root, "duration", 0f, "timeline");
        if (duration0 < 0f) r.Fault("timeline", "\"duration\" cannot be negative.");
        r.ThrowIfFaults();
        // The default name is what follows the last slash: "ui/intro" gives "intro", and an
        // address without a slash is used whole.
        var timeline = new TimelineAsset(r.Text(root, "name", "timeline") ?? entry.Address[(entry.Address.LastIndexOf('/') + 1)..], duration0, tracks);
        // Checked on the built asset, whose duration reaches at least the last clip's end: an
        // authored 0 with a clip ending at 5 gives 5.
        if (timeline.Duration <= 0) throw new AssetLoadException($"Asset '{entry.Address}': a timeline needs a positive \"duration\" or at least one clip.");
        return timeline;
    }
}
