using System.Text.Json;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Platform.Serialization;
using R = Kestrane.Game.Dialog.DbDialogJsonReader;

namespace Kestrane.Game.Dialog;

/// <summary>
/// Loads the dialog database from its authored documents: a root document listing one chapter document per chapter and
/// character. Every fault is collected with its file and record path; a bad record is reported and the others load.
/// Only a root document that cannot be read at all stops the load.
/// </summary>
public static class DbDialogAtlasLoader
{
    /// <summary>The version of the authored format; a root document of another version is refused rather than half read.</summary>
    public const int formatVersion = 1;

    private static readonly string[] RootFields = ["format", "theseeChapters", "asterionChapters", "tabs"];
    private static readonly string[] TabsFields = ["chapter", "theseeTabs", "asterionTabs"];

    /// <summary>Reads and checks the database rooted at <paramref name="atlasPath"/>. Waits for inputs are checked against
    /// <paramref name="userInputs"/> (none: only the input names the game deduces are known). Paths in faults are relative to
    /// <paramref name="displayRoot"/>, by default the folder above the root document's folder.</summary>
    /// <exception cref="FileNotFoundException">When the root document does not exist.</exception>
    /// <exception cref="InvalidDataException">When the root document is not JSON of this format.</exception>
    public static DbDialogAtlasLoadResult load(string atlasPath, DialogUserInputsDictionary? userInputs = null, string? displayRoot = null,
        Func<string, DialogMediaChapterAtlas?>? mediaCatalogueOf = null)
    {
        ArgumentNullException.ThrowIfNull(atlasPath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(atlasPath))!;
        displayRoot ??= Path.GetDirectoryName(folder) ?? folder;
        var faults = new List<FieldDiagnostic>();
        var places = new DbDialogRecordPlaces();
        var atlas = new DbDialogAtlas();
        var rootName = display(displayRoot, atlasPath);

        using (var root = JsonFiles.Read(atlasPath))
        {
            var r = new R(rootName, faults);
            var e = root.RootElement;
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{rootName}: the dialog database root must be an object.");
            if (r.integer(e, "format", "", required: false) is not formatVersion)
                throw new InvalidDataException($"{rootName}: \"format\" must be {formatVersion}, the version this game reads.");
            r.expectObject(e, "", "the dialog database", RootFields);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            atlas.theseeChapters = readChapters(r, e, "theseeChapters", eMainPerso.thesee, folder, displayRoot, seen, faults, places);
            atlas.asterionChapters = readChapters(r, e, "asterionChapters", eMainPerso.asterion, folder, displayRoot, seen, faults, places);
            atlas.tabs = readTabs(r, e);
        }
        new DbDialogAtlasValidator(atlas, places, userInputs, faults).validate();
        var warnings = new List<FieldDiagnostic>();
        if (mediaCatalogueOf is not null) DbDialogMediaCheck.check(atlas, places, mediaCatalogueOf, warnings, faults);
        return new DbDialogAtlasLoadResult(atlas, faults, warnings);
    }

    private static DbDialogChapter[] readChapters(R r, JsonElement root, string name, eMainPerso perso, string folder, string displayRoot,
        HashSet<string> seen, List<FieldDiagnostic> faults, DbDialogRecordPlaces places)
    {
        var chapters = new List<DbDialogChapter>();
        foreach (var (item, path) in r.array(root, name, ""))
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                r.report(path, $"expected the file name of a chapter document, got {R.kind(item)}");
                continue;
            }
            var file = item.GetString()!;
            var full = Path.GetFullPath(Path.Combine(folder, file));
            if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                r.report(path, $"\"{file}\" lies outside the dialogs folder");
                continue;
            }
            if (!seen.Add(full))
            {
                r.report(path, $"\"{file}\" is listed twice; it is read once");
                continue;
            }
            var chapterName = display(displayRoot, full);
            JsonDocument document;
            try
            {
                document = JsonFiles.Read(full);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                r.report(path, $"the chapter document cannot be read: {ex.Message}");
                continue;
            }
            using (document)
            {
                var chapter = new DbDialogChapterReader(new R(chapterName, faults), places).read(document.RootElement);
                if (chapter is null) continue;
                if (chapter.chapterPerso != perso)
                    faults.Add(new FieldDiagnostic(chapterName, "chapterPerso", $"the chapter is listed in {name} but is {chapter.chapterPerso}'s"));
                chapters.Add(chapter);
            }
        }
        return [.. chapters];
    }

    private static DbDialogChapterSheetTabs[] readTabs(R r, JsonElement root)
    {
        var tabs = new List<DbDialogChapterSheetTabs>();
        foreach (var (item, path) in r.array(root, "tabs", ""))
        {
            if (!r.expectObject(item, path, "a tabs record", TabsFields)) continue;
            var record = new DbDialogChapterSheetTabs { chapter = r.enumName<eChapter>(item, "chapter", path, required: true) ?? eChapter.none };
            record.theseeTabs = texts(r, item, "theseeTabs", path);
            record.asterionTabs = texts(r, item, "asterionTabs", path);
            tabs.Add(record);
        }
        return [.. tabs];
    }

    private static string[] texts(R r, JsonElement obj, string name, string path)
    {
        var result = new List<string>();
        foreach (var (item, itemPath) in r.array(obj, name, path))
        {
            if (item.ValueKind == JsonValueKind.String) result.Add(item.GetString()!);
            else r.report(itemPath, $"expected a text, got {R.kind(item)}");
        }
        return [.. result];
    }

    private static string display(string root, string path) => Path.GetRelativePath(root, Path.GetFullPath(path)).Replace('\\', '/');
}
