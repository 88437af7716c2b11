using System.Text.Json.Nodes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Playthrough;

/// <summary>What a run must have met of the trigger trees a chapter scene authors under its "[surprises]" object: each
/// named dialog action's surprise section played; and the flash a drawn consequence plays.</summary>
public static class SurpriseTreesCheck
{
    /// <summary>Throws unless every named action of the scene's trees played its surprise section in the run.</summary>
    public static void Met(PlaythroughGame game, string sceneLabel, params string[] actions)
    {
        var sections = ActionSections(sceneLabel);
        foreach (var action in actions)
        {
            if (!sections.TryGetValue(action, out var number))
                throw new PlaythroughFailure($"{sceneLabel} authors no surprise action named {action}");
            var prefix = $"{sceneLabel}_surp_{number}_";
            if (!game.Record.Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)))
                throw new PlaythroughFailure($"{sceneLabel}'s tree {action} never played its surprise section {number}");
        }
    }

    /// <summary>Plays on (the avatar standing on the map) until the scene's named action has played its surprise section:
    /// a timer tree counts map time, which a run of short walks may not give it.</summary>
    public static void WaitFor(PlaythroughGame game, string sceneLabel, string action, float maxSeconds = 90f)
    {
        if (!ActionSections(sceneLabel).TryGetValue(action, out var number))
            throw new PlaythroughFailure($"{sceneLabel} authors no surprise action named {action}");
        var prefix = $"{sceneLabel}_surp_{number}_";
        game.PlayUntil(() => GameView.IsMapPressable && game.Record.Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)),
            $"{sceneLabel}'s tree {action} playing its surprise section {number}", maxSeconds);
    }

    /// <summary>Throws unless a consequence flash dialog played, followed by a generic flash dialog.</summary>
    public static void FlashMet(PlaythroughGame game)
    {
        var lines = game.Record.Lines;
        var flash = lines.FindIndex(l => l.Contains("_cons_flash_", StringComparison.Ordinal));
        if (flash < 0) throw new PlaythroughFailure("no consequence flash dialog played");
        if (!lines.Skip(flash + 1).Any(l => l.Contains("_flash_", StringComparison.Ordinal) && !l.Contains("_cons_", StringComparison.Ordinal)))
            throw new PlaythroughFailure("the consequence flash was not followed by a generic flash dialog");
    }

    // Dialog action name → the surprise section it plays, read from the scene file.
    private static Dictionary<string, int> ActionSections(string sceneLabel)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Folder, "scenes", sceneLabel + ".json")))!;
        var found = new Dictionary<string, int>();
        void walk(JsonNode? node, bool inside)
        {
            if (node is null) return;
            var here = inside || (string?)node["name"] == "[surprises]";
            if (here && node["components"] is JsonArray components)
                foreach (var c in components)
                    if ((string?)c?["type"] == "DialogAction" && c["fields"]?["surpriseSections"] is JsonArray { Count: > 0 } s)
                        found[(string)node["name"]!] = (int)s[0]!["sectionIndex"]!;
            if (node["children"] is JsonArray children)
                foreach (var child in children) walk(child, here);
            if (node["objects"] is JsonArray roots)
                foreach (var root in roots) walk(root, here);
        }
        walk(scene, false);
        if (found.Count == 0) throw new PlaythroughFailure($"{sceneLabel} authors no surprise trees");
        return found;
    }
}
