using System.Collections;
using System.Reflection;
using Kestrane.Platform.Serialization;

/// <summary>
/// Load-time check of the media that dialog lines name against the media catalogue of their chapter (its authored index
/// of media names): a name the catalogue lacks is a warning naming the file and the line's uid, since the container would
/// only show the fallback picture. "same", "map", a noise name ("bruit") and an empty asset name nothing.
/// </summary>
internal static class DbDialogMediaCheck
{
    public static void check(DbDialogAtlas atlas, DbDialogRecordPlaces places, Func<string, DialogMediaChapterAtlas?> catalogueOf, List<FieldDiagnostic> warnings)
    {
        foreach (var chapter in atlas.theseeChapters.Concat(atlas.asterionChapters))
        {
            var (file, _) = places.of(chapter);
            var catalogue = catalogueOf(chapter.uid);
            // Without a catalogue in the asset catalogue (a test fixture, a tool) there is nothing to check against.
            if (catalogue is null) continue;
            var names = new HashSet<string>(catalogue.dictionary.SelectMany(e => e.ppMedias).Select(m => m.mediaName), StringComparer.Ordinal);
            foreach (var line in linesOf(chapter))
            {
                var asset = line.asset.Trim();
                if (asset.Length == 0 || asset is "same" or "map" || asset.Contains("bruit", StringComparison.Ordinal) || names.Contains(asset)) continue;
                var (lineFile, path) = places.of(line);
                warnings.Add(new FieldDiagnostic(lineFile.Length > 0 ? lineFile : file, path,
                    $"line {line.uid} names the medium '{asset}', which the media catalogue of {chapter.uid} lacks"));
            }
        }
    }

    // Every line of the chapter's records, in document order, whatever record holds it.
    private static IEnumerable<DbDialogLine> linesOf(object root)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>();
        stack.Push(root);
        var found = new List<DbDialogLine>();
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!seen.Add(node)) continue;
            if (node is DbDialogLine line)
            {
                found.Add(line);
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
