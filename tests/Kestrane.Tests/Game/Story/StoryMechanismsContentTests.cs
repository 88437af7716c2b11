/*
 * Guards the shipped content against losing a mechanism without anyone noticing. The first test
 * takes each row of Kinds and looks for its needle as plain text in the JSON files of one content
 * folder, listing the files that hold it. The second parses the twelve chapter scenes and checks
 * that each ChapterController names an ambience clip that exists and that no other map uses. Both
 * only read files under RepositoryContent.Folder, so they fail on a content change as well as on a
 * code change.
 */
using Kestrane.Tests.Support;
using Xunit.Abstractions;

namespace Kestrane.Tests.Game.Story;

/// <summary>Where the shipped content uses each of the story's smaller mechanisms: the variants of the dialog media
/// (transformation overlays, the other character's stages, the crystal's outcome), the trigger and first-frame names of
/// the dialog lines, the set-up components of the animation templates, the last flash, the sound events of the
/// chapter-0 and chapter-end media, the canvases' camera bindings, the vignette's animation bridge, the map's sprite
/// updates and each map's own ambience. A mechanism used nowhere fails, naming where it was looked for.</summary>
public sealed class StoryMechanismsContentTests(ITestOutputHelper output)
{
    // (what, folder under content/, file name start, the text that uses it)
    private static readonly (string What, string Folder, string Files, string Needle)[] Kinds =
    [
        ("transformation overlay 1", "templates", "", "\"tag\": \"AnimTransfo1\""),
        ("transformation overlay 2", "templates", "", "\"tag\": \"AnimTransfo2\""),
        ("transformation overlay 3", "templates", "", "\"tag\": \"AnimTransfo3\""),
        ("transformation overlay 4", "templates", "", "\"tag\": \"AnimTransfo4\""),
        ("the other character's stage 1", "templates", "", "\"tag\": \"AnimTransfoP1\""),
        ("the other character's stage 4", "templates", "", "\"tag\": \"AnimTransfoP4\""),
        ("crystal won", "templates", "", "\"tag\": \"AnimIfCristalActive\""),
        ("crystal lost", "templates", "", "\"tag\": \"AnimIfCristalInactive\""),
        ("trigger of a line", "dialogs", "ch", "play=t::"),
        ("new-game state of a line", "dialogs", "ch0_the", "play=ch0_the_ppo0"),
        ("new-game state of a template", "animations/media", "", "\"name\": \"ch0_the_ppo0\""),
        ("first frame held", "templates", "", "\"type\": \"AnimSetupFrame0\""),
        ("last frame on resume", "templates", "", "\"type\": \"AnimSetupLastFrame\""),
        ("last flash of Thesee", "dialogs", "ch5_the", "\"asset\": \"ch5_the_anim_ppo0\""),
        ("last flash of Asterion", "dialogs", "ch5_ast", "\"asset\": \"ch5_ast_anim_ppo0\""),
        ("chapter-0 drums and strings", "animations", "", "\"function\": \"playCh0MusicTracks\""),
        ("chapter-0 strings loop", "dialogs", "ch0_", "\"type\": \"playTutoStringsLoop\""),
        ("chapter-end phase 1", "animations", "", "\"function\": \"playChapterEndPhase1Sfx\""),
        ("chapter-end teleport", "animations", "", "\"function\": \"playChapterEndTeleportSfx\""),
        ("chapter-end loop fade-out", "animations", "", "\"function\": \"fadeOutChapterEndLoop\""),
        ("vignette started by an animation", "animations", "", "\"function\": \"startVignetting\""),
        ("vignette animation bridge", "templates", "", "\"type\": \"KstAnimVignettingBridge\""),
        ("vignette canvas camera", "scenes", "module-", "\"type\": \"VignettingCanvasController\""),
        ("dialog canvas camera", "scenes", "module-", "\"type\": \"DialogCanvasController\""),
        ("map sprite update", "scenes", "ch", "\"type\": \"MapSpriteUpdaterEvent\""),
    ];

    /// <summary>
    /// Only the description is passed to a case, and the row is found again by it, so two rows must
    /// not share a description.
    /// </summary>
    public static TheoryData<string> KindNames => new(Kinds.Select(k => k.What));

    [Theory]
    [MemberData(nameof(KindNames))]
    public void EachMechanism_IsUsedByTheContent(string what)
    {
        var (_, folder, files, needle) = Kinds.Single(k => k.What == what);
        var root = Path.Combine(RepositoryContent.Folder, folder);
        // The files are searched as raw text, not parsed, so spacing counts: a needle has one
        // space after the colon, and the same property written without it would not be found.
        // Subfolders are included, but the name test looks at the file name alone, so the prefix
        // ch0_the keeps ch0_the.json in any subfolder.
        var used = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f).StartsWith(files, StringComparison.Ordinal) && File.ReadAllText(f).Contains(needle, StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(RepositoryContent.Folder, f)).Order(StringComparer.Ordinal).ToList();
        // Written before the assertion, so a passing case also shows which files carry the
        // mechanism.
        output.WriteLine($"{what}: {string.Join(", ", used)}");
        Assert.True(used.Count > 0, $"{what} ({needle}) is used nowhere under content/{folder} in files starting with \"{files}\"");
    }

    [Fact]
    public void EveryChapterMap_NamesAnAmbienceOfItsOwn()
    {
        // Maps each scene label to its ambience address; the count at the end relies on all twelve
        // labels being filled in.
        var ambiences = new Dictionary<string, string>();
        foreach (var chapter in Enumerable.Range(0, 6))
            foreach (var short_ in new[] { "the", "ast" })
            {
                var label = $"ch{chapter}_{short_}";
                // The document is disposed on each turn of the loop. The address kept from it is
                // an ordinary string, so it stays valid afterwards.
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Folder, "scenes", label + ".json")));
                // Objects without components add nothing to the search. Single then requires
                // exactly one ChapterController in the scene and throws on none or on two.
                var controller = doc.RootElement.GetProperty("objects").EnumerateArray()
                    .SelectMany(o => o.TryGetProperty("components", out var components) ? components.EnumerateArray().ToList() : []).Single(c => c.GetProperty("type").GetString() == "ChapterController");
                // GetProperty throws when a level is missing, so a chapter without the mapAmbience
                // field fails here and not at the final count.
                var address = controller.GetProperty("fields").GetProperty("mapAmbience").GetProperty("asset").GetString()!;
                // The address has no extension and is relative to the content folder. A null asset
                // would leave just ".ogg" as the file name and fail this check too.
                Assert.True(File.Exists(Path.Combine(RepositoryContent.Folder, address + ".ogg")), $"{label}'s map ambience {address} has no clip");
                ambiences[label] = address;
            }
        // Six chapters times two characters make 12, so two maps sharing one address would give
        // 11. Addresses are compared, not the sound in the clips.
        Assert.Equal(12, ambiences.Values.Distinct().Count());
    }
}
