using System.Text.Json.Nodes;
using Kestrane.Game.Story.Surprise;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Playthrough;

/// <summary>The surprise trees each chapter scene's walk meets firing (<see cref="ChapterWalkPlaythroughTests"/>): the
/// trees wait for what a walk of the map does (visits, a walk kept up, zones, the light, distances to points).
/// Chapter 1's trees are met by the chapter-1 runs of <see cref="PlaythroughScenarios"/>.</summary>
public static class WalkedSurpriseTrees
{
    public static IReadOnlyDictionary<string, string[]> ByScene { get; } = new Dictionary<string, string[]>
    {
        ["ch0_the"] = ["echo_dialog", "stride_dialog"],
        ["ch0_ast"] = ["nightfall_dialog", "close_dialog"],
        ["ch2_the"] = ["quay_dialog", "balance_dialog"],
        ["ch2_ast"] = ["either_dialog", "behind_dialog"],
        ["ch3_the"] = ["earned_dialog", "omen_dialog"],
        ["ch3_ast"] = ["restless_dialog", "moon_dialog"],
        ["ch4_the"] = ["orchard_dialog", "either_dialog"],
        ["ch4_ast"] = ["dusk_dialog", "other_dialog"],
        ["ch5_the"] = ["steps_dialog", "omen_dialog"],
        ["ch5_ast"] = ["ford_dialog", "behind_dialog"],
    };

    /// <summary>Throws unless the run met every tree the walk of <paramref name="scene"/> must meet.</summary>
    public static void Met(PlaythroughGame game, string scene)
    {
        if (!ByScene.TryGetValue(scene, out var actions)) return;
        try
        {
            SurpriseTreesCheck.Met(game, scene, actions);
        }
        catch (PlaythroughFailure e)
        {
            throw new PlaythroughFailure(e.Message + "; the triggers left: " + string.Join(", ", Kestrane.Platform.Scenes.GameObject.FindObjectsOfType<SurpriseEventTrigger>()
                .Where(t => t.GameObject.Scene.Name == scene).Select(Describe)));
        }
    }

    private static string Describe(SurpriseEventTrigger t)
        => $"{t.GameObject.Name} ({t.GetType().Name}: resolving {t.IsResolving}, resolved {t.IsResolved}, checked {t.IsChecked}"
           + (t is BaseTimerTrigger timer ? $", timer active {timer.isTimerActive}, {timer.elapsedTime:0.0} of {timer.timerTarget} s" : "") + ")";

    /// <summary>The component types of the tree the scene's named action waits for, read from the scene file.</summary>
    public static IEnumerable<string> TreeKinds(string scene, string action)
    {
        var document = JsonNode.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Folder, "scenes", scene + ".json")))!;
        var byId = new Dictionary<string, JsonNode>();
        JsonNode? root = null;
        void Walk(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    if (o["id"] is JsonValue id && o["type"] is not null) byId[(string)id!] = o;
                    if ((string?)o["name"] == action && o["components"] is JsonArray components)
                        root = components.FirstOrDefault(c => (string?)c?["type"] == "DialogAction")?["fields"]?["trigger"];
                    foreach (var (_, child) in o) Walk(child);
                    break;
                case JsonArray a:
                    foreach (var child in a) Walk(child);
                    break;
            }
        }
        Walk(document);
        if (root is null) throw new PlaythroughFailure($"{scene} authors no surprise action named {action}");
        var kinds = new List<string>();
        void Follow(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o when o["ref"] is JsonValue r && byId.TryGetValue((string)r!, out var component):
                    kinds.Add((string)component["type"]!);
                    if (component["fields"] is JsonObject fields)
                        foreach (var (_, value) in fields) Follow(value);
                    break;
                case JsonArray a:
                    foreach (var child in a) Follow(child);
                    break;
            }
        }
        Follow(root);
        return kinds;
    }
}
