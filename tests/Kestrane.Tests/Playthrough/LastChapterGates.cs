using System.Numerics;
using System.Text.Json;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Playthrough;

/// <summary>Where the last chapter's points and gates stand on its map layer, read from the shipped scene, for the saved
/// games that put the avatar on a later sub-map.</summary>
public static class LastChapterGates
{
    /// <summary>Where ppo 1's gate puts the avatar, on sub-map B.</summary>
    public static Vector3 IntoB => Position("gate_ppo1");

    /// <summary>Where ppo 2's gate puts the avatar, on sub-map C.</summary>
    public static Vector3 IntoC => Position("gate_ppo2");

    public static Vector3 Ppo2 => Position("ppo2");

    public static Vector3 Position(string name)
    {
        var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Folder, "scenes", "ch5_the.json"))).RootElement;
        var layer = scene.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "MapLayer");
        var found = layer.GetProperty("children").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);
        var p = found.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }
}
