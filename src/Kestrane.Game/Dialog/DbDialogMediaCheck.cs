using System.Collections;
using System.Reflection;
using Kestrane.Game.Media;
using Kestrane.Platform.Serialization;

namespace Kestrane.Game.Dialog;

/// <summary>
/// Load-time check of the media that dialog lines name against the media catalogue of their chapter (its authored index
/// of media names and types): a name the catalogue lacks is a warning naming the file and the line's uid, since the
/// container would only show the fallback picture. "same", "map", a noise name ("bruit") and an empty asset name nothing.
/// A line showing a video (by its name, or by "same" after a video line of its section) that gives animation orders
/// (play, firstFrame, lastFrame) is a fault: a video has no animation states, and the orders would act on a later animation.
/// </summary>
internal static class DbDialogMediaCheck
{
    private static readonly string[] AnimationOrders =
        [nameof(eDialogMediaCondition.play), nameof(eDialogMediaCondition.firstFrame), nameof(eDialogMediaCondition.lastFrame)];

    public static void check(DbDialogAtlas atlas, DbDialogRecordPlaces places, Func<string, DialogMediaChapterAtlas?> catalogueOf,
        List<FieldDiagnostic> warnings, List<FieldDiagnostic> faults)
    {
        foreach (var chapter in atlas.theseeChapters.Concat(atlas.asterionChapters))
        {
            var (file, _) = places.of(chapter);
            var catalogue = catalogueOf(chapter.uid);
            // Without a catalogue in the asset catalogue (a test fixture, a tool) there is nothing to check against.
            if (catalogue is null) continue;
            var types = new Dictionary<string, DialogMediaChapterAtlas.eMediaType>(StringComparer.Ordinal);
            foreach (var media in catalogue.dictionary.SelectMany(e => e.ppMedias)) types.TryAdd(media.mediaName, media.mediaType);
            foreach (var (line, shown) in linesOf(chapter))
            {
                var (lineFile, path) = places.of(line);
                lineFile = lineFile.Length > 0 ? lineFile : file;
                if (shown is { } medium && types.TryGetValue(medium, out var type) && type == DialogMediaChapterAtlas.eMediaType.Video
                    && ordersOf(line.assetCond).FirstOrDefault(o => Array.IndexOf(AnimationOrders, o) >= 0) is { } order)
                    faults.Add(new FieldDiagnostic(lineFile, DbDialogJsonReader.child(path, "assetCond"),
                        $"line {line.uid} shows the video '{medium}' and gives it the animation order \"{order}\", which a video does not take; it would act on a later animation"));
                var asset = line.asset.Trim();
                if (asset.Length == 0 || asset is "same" or "map" || asset.Contains("bruit", StringComparison.Ordinal) || types.ContainsKey(asset)) continue;
                warnings.Add(new FieldDiagnostic(lineFile, path,
                    $"line {line.uid} names the medium '{asset}', which the media catalogue of {chapter.uid} lacks"));
            }
        }
    }

    private static IEnumerable<string> ordersOf(string? assetCond)
        => string.IsNullOrWhiteSpace(assetCond) ? [] : assetCond.Split('&').Select(item => item.Split('=')[0].Trim());

    // The lines of a section with the medium each shows: its own asset, or for "same" the one shown before it in the
    // section (null when none is); choices show nothing of their own.
    private static IEnumerable<(DbDialogLine Line, string? Shown)> linesOf(DbDialogSection section)
    {
        string? shown = null;
        foreach (var line in section.lines)
        {
            var asset = line.asset.Trim();
            shown = asset == "same" ? shown : asset;
            yield return (line, shown);
        }
        foreach (var choice in section.choices) yield return (choice, null);
    }

    // Every line of the chapter's records, in document order, whatever record holds it, with the medium it shows.
    private static IEnumerable<(DbDialogLine Line, string? Shown)> linesOf(object root)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>();
        stack.Push(root);
        var found = new List<(DbDialogLine, string?)>();
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!seen.Add(node)) continue;
            if (node is DbDialogSection section)
            {
                found.AddRange(linesOf(section));
                continue;
            }
            if (node is DbDialogLine line)
            {
                found.Add((line, line.asset.Trim() == "same" ? null : line.asset.Trim()));
                continue;
            }
            var children = new List<object>();
            foreach (var field in node.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var value = field.GetValue(node);
                if (value is null or string || field.FieldType.IsPrimitive || field.FieldType.IsEnum) continue;
                if (value is IEnumerable items)
                {
                    foreach (var item in items)
                        if (item is not null and not string && item.GetType().Assembly == typeof(DbDialogLine).Assembly) children.Add(item);
                }
                else if (value.GetType().Assembly == typeof(DbDialogLine).Assembly && !value.GetType().IsValueType) children.Add(value);
            }
            for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
        }
        return found;
    }
}
