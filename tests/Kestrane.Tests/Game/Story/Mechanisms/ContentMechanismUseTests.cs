/*
 * Searches the shipped JSON for each mechanism listed in ContentMechanisms, one test case per
 * name. The documents are parsed once and shared by the cases; Uses then walks each tree and
 * returns the object paths where the mechanism occurs. A case writes those paths to the test
 * output and fails when there are none.
 */
using System.Text.Json.Nodes;
using Kestrane.Tests.Support;
using Xunit.Abstractions;

namespace Kestrane.Tests.Game.Story.Mechanisms;

/// <summary>Every mechanism of <see cref="ContentMechanisms"/> is used by the shipped content: the twelve chapter
/// scenes, the module scenes (which the chapters run beside) and the templates. Each case lists where.</summary>
public sealed class ContentMechanismUseTests(ITestOutputHelper output)
{
    private static readonly Lazy<IReadOnlyList<(string File, JsonNode Document)>> Documents = new(() =>
    {
        var scenes = Path.Combine(RepositoryContent.Folder, "scenes");
        // Gives ch0_the, ch0_ast and so on up to ch5_ast. These twelve are named outright, so a
        // missing one fails on reading, while modules and templates are whatever their folders
        // hold.
        var chapters = Enumerable.Range(0, 6).SelectMany(c => new[] { $"ch{c}_the", $"ch{c}_ast" }).Select(l => Path.Combine(scenes, l + ".json"));
        var files = chapters.Concat(Directory.GetFiles(scenes, "module-*.json").Order())
            .Concat(Directory.GetFiles(Path.Combine(RepositoryContent.Folder, "templates"), "*.json").Order());
        // ToList forces the reading and parsing to happen once, inside the Lazy, and not again for
        // each case.
        return files.Select(f => (Path.GetRelativePath(RepositoryContent.Folder, f), JsonNode.Parse(File.ReadAllText(f))!)).ToList();
    });

    public static TheoryData<string> Names() => new(ContentMechanisms.All.Select(m => m.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void TheMechanism_IsUsedBySomeShippedContent(string name)
    {
        // Cases carry only the name, so names must be unique in the list: Single throws on a
        // duplicate.
        var mechanism = ContentMechanisms.All.Single(m => m.Name == name);
        var places = Documents.Value.SelectMany(d => Uses(d.Document, mechanism).Select(at => $"{d.File}: {at}")).ToList();

        foreach (var place in places) output.WriteLine(place);
        Assert.True(places.Count > 0, $"{name} is used by no chapter scene, module scene or template");
    }

    // Where in one document the mechanism is named: the path of scene objects down to it.
    private static IEnumerable<string> Uses(JsonNode document, ContentMechanisms.Mechanism mechanism)
    {
        var found = new List<string>();
        void Walk(JsonNode? node, string at)
        {
            switch (node)
            {
                case JsonObject o:
                    // An object with a name extends the path and one without keeps its parent's,
                    // so a nameless component under b, itself under a, is reported as a/b.
                    var here = o["name"] is JsonValue n && n.TryGetValue(out string? name) ? (at.Length == 0 ? name : at + "/" + name) : at;
                    if (o["type"] is JsonValue t && t.TryGetValue(out string? type) && type == mechanism.Name) found.Add(here);
                    // Goes on into all properties even after a match, since matching objects can
                    // be nested.
                    foreach (var (_, child) in o) Walk(child, here);
                    break;
                case JsonArray a:
                    foreach (var child in a) Walk(child, at);
                    break;
                // Applies only to mechanisms that define a Text test; for a component type, plain
                // values are passed over.
                case JsonValue v when mechanism.Text is { } text && v.TryGetValue(out string? s) && text(s):
                    found.Add($"{at} \"{s}\"");
                    break;
            }
        }
        Walk(document, "");
        // Two matching components on the same object give the same path, which is listed once.
        return found.Distinct();
    }
}
