using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Kestrane.Game;
using Xunit.Abstractions;

namespace Kestrane.Tests.Game;

/// <summary>
/// Every type of the game assembly is created by the shipped game or one of its developer scenes: named in content/
/// (scenes, templates, data assets), created by the source (`new`, `AddComponent`, a generic argument, `typeof`), the
/// base of such a type, or the type of a field of one (filled when its document is read). Static helpers are left
/// out, and so are the types the README's list of what the game does not do names as unused.
/// </summary>
public sealed partial class GameTypesPlacedTests(ITestOutputHelper output)
{
    private static readonly string Repository = Kestrane.Tests.Desktop.WindowShots.RepositoryRoot();

    /// <summary>Types still waiting for the content that places them, each with what it belongs to. One that is placed
    /// is named in the test's output, to be taken off the list; a name that is no type of the game fails.</summary>
    private static readonly Dictionary<string, string> AwaitingPlacement = new(StringComparer.Ordinal)
    {
        // The story's surprise kinds, the follower's and the crystal's pieces, the chapter-end sounds: content of the story's own branch.
        ["SndAudioSourcePool"] = "the story's surprise kinds, the follower's and the crystal's pieces, the chapter-end sounds: content of the story's own branch",
        ["KstPollingPool`1"] = "the story's surprise kinds, the follower's and the crystal's pieces, the chapter-end sounds: content of the story's own branch",
        ["UTConsequenceSections"] = "the story's surprise kinds, the follower's and the crystal's pieces, the chapter-end sounds: content of the story's own branch",
        // The long touch, which the dialog's waiter manager refuses.
        ["DialogLongTouchInputWaiter"] = "the long touch, which the dialog's waiter manager refuses",
        // Framework arena, character, world and input pieces no developer scene places yet.
        ["ArenaLane"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["ArenaLaneObstacle"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["CameraFollowStatic"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["CapacityAim"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["CapacityAnimation"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["CapacityMovementRunner"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["ForceGravity"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["ForceProgressive"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["IkFollowTransform"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["IkHipsFollowTransform"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["IkLookAtTransform"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["KstPathDistanceTool"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["HalperMonoCollisionsMakeCircle"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["FollowPath"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["LogicEventController"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["AnimatorWrapper"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["InputKeyAim"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["InputKeyTouch"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["InputSelectionManager"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["KstInputLayer"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["TouchCounter"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["SpriteAnimation"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["SpriteAnimationData"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["SpriteOrientation"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["SpriteOrientationFrame"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["SpriteTimelineStep"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["TimerParam"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["TimerParams"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["ScriptableTimerSteps"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["ScriptablePositions"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["ScriptableRange"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["TransformFollowTransform"] = "framework arena, character, world and input pieces no developer scene places yet",
        ["UiTextScore"] = "framework arena, character, world and input pieces no developer scene places yet",
        // Developer tools the overlay does not carry yet.
        ["DataBuildSettingProfile"] = "developer tools the overlay does not carry yet",
        ["DataBuildSettingProfilScenes"] = "developer tools the overlay does not carry yet",
        ["DataBuildSettingVersion"] = "developer tools the overlay does not carry yet",
        ["DebugDeviceInfo"] = "developer tools the overlay does not carry yet",
        ["DebugDisplayContent"] = "developer tools the overlay does not carry yet",
        ["DebugSelection"] = "developer tools the overlay does not carry yet",
        ["DebugTileRendered"] = "developer tools the overlay does not carry yet",
        ["DebugUpdate"] = "developer tools the overlay does not carry yet",
        ["DebugView"] = "developer tools the overlay does not carry yet",
        ["FramerateCrasher"] = "developer tools the overlay does not carry yet",
        ["GameDebugAvatarParams"] = "developer tools the overlay does not carry yet",
        ["GameDebugTimerParams"] = "developer tools the overlay does not carry yet",
        ["KstDebugLogCatcher"] = "developer tools the overlay does not carry yet",
        ["VeyrunDebugManager"] = "developer tools the overlay does not carry yet",
        ["HalperEditor"] = "developer tools the overlay does not carry yet",
        ["ReadOnlyAttribute"] = "developer tools the overlay does not carry yet",
        ["ScreenshotPositions"] = "developer tools the overlay does not carry yet",
        // Boot, loading and engine pieces the desktop start-up does not use yet.
        ["AtlasedSpritesAsync"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["DestroyAfterLoading"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["DestroyOnStartup"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["GamePreSetup"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["KstEngineLoader"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["KstIosHelper"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["ObjectFetch"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["PreloadPlayHomeTrack"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["PreloadSceneLoader"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["ScreenPause"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["KstChapterNumberProvider"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["KstDialogLineContainer"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["DialogTypesComparer"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["KstDemoCanvas"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["KstSndBridge"] = "boot, loading and engine pieces the desktop start-up does not use yet",
        ["Ref`1"] = "boot, loading and engine pieces the desktop start-up does not use yet",
    };

    [Fact]
    public void EveryGameType_IsCreatedByTheShippedGameOrADeveloperScene()
    {
        var candidates = GameAssembly.Assembly.GetTypes().Where(IsCandidate).ToList();
        var byName = candidates.GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.ToList());
        var unusedByDesign = ReadmeUnusedTypes();

        var contentWords = ContentWords();
        // The names each source file creates or hands to a generic call, and the file that does it first.
        var createdBy = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(Path.Combine(Repository, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            var file = Path.GetFileNameWithoutExtension(path);
            foreach (Match m in Creation().Matches(File.ReadAllText(path)))
            {
                var name = m.Groups.Values.Skip(1).First(g => g.Success).Value;
                if (!createdBy.TryGetValue(name, out var files)) createdBy[name] = files = new HashSet<string>(StringComparer.Ordinal);
                files.Add(file);
            }
        }

        var used = new HashSet<Type>();
        var where = new Dictionary<Type, string>();
        foreach (var type in candidates)
        {
            if (contentWords.Contains(type.Name)) { used.Add(type); where[type] = "content"; continue; }
            var plain = type.Name.Split('`')[0];
            if (typeof(Attribute).IsAssignableFrom(type) && plain.EndsWith("Attribute", StringComparison.Ordinal)) plain = plain[..^"Attribute".Length];
            if (createdBy.TryGetValue(plain, out var files) && files.FirstOrDefault(f => f != plain) is { } user)
            {
                used.Add(type);
                where[type] = "src " + user;
            }
        }

        // A static helper's static fields are made when it is first called.
        foreach (var helper in GameAssembly.Assembly.GetTypes().Where(t => (t.IsAbstract && t.IsSealed) || IsStaticByUse(t)))
            foreach (var field in helper.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                foreach (var t in Parts(field.FieldType))
                    if (t.Assembly == GameAssembly.Assembly && used.Add(t)) where[t] = "with " + helper.Name;

        // Bases and field types of what is created are created with it.
        var queue = new Queue<Type>(used);
        while (queue.Count > 0)
        {
            var type = queue.Dequeue();
            foreach (var next in Related(type))
                if (next.Assembly == GameAssembly.Assembly && used.Add(next))
                {
                    where[next] = "with " + type.Name;
                    queue.Enqueue(next);
                }
        }

        foreach (var type in used.OrderBy(t => t.FullName)) output.WriteLine($"{type.FullName}: {where[type]}");

        var missing = candidates
            .Where(t => !used.Contains(t) && !unusedByDesign.Contains(t.Name) && !AwaitingPlacement.ContainsKey(t.Name))
            .Select(t => t.FullName).Order().ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} type(s) that nothing shipped creates:\n{string.Join("\n", missing)}");

        var placed = AwaitingPlacement.Keys.Where(n => byName.TryGetValue(n, out var ts) && ts.All(used.Contains)).ToList();
        if (placed.Count > 0) output.WriteLine($"placed now, to take off the waiting list: {string.Join(", ", placed)}");
        var vanished = AwaitingPlacement.Keys.Where(n => !byName.ContainsKey(n)).ToList();
        foreach (var n in vanished) output.WriteLine($"on the waiting list, not a type to place: {n}");
        vanished = vanished.Where(n => GameAssembly.Assembly.GetTypes().All(t => t.Name != n)).ToList();
        Assert.True(vanished.Count == 0, $"no such type: {string.Join(", ", vanished)}");
    }

    private static bool IsCandidate(Type type)
    {
        if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.FullName!.Contains('<')) return false;
        if (type.IsInterface || type.IsEnum || typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type.IsAbstract && type.IsSealed) return false; // static helpers
        if (IsStaticByUse(type)) return false;
        return type.Namespace?.StartsWith("Microsoft", StringComparison.Ordinal) != true && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
    }

    // A class with static operations and no instance member of its own is a static helper too.
    private static bool IsStaticByUse(Type type)
    {
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var instance = type.GetMembers(declared | BindingFlags.Instance)
            .Where(m => m is not ConstructorInfo && !m.IsDefined(typeof(CompilerGeneratedAttribute), false));
        return !instance.Any() && type.GetMethods(declared | BindingFlags.Static).Any(m => !m.IsSpecialName);
    }

    private static IEnumerable<Type> Related(Type type)
    {
        if (type.BaseType is { } b) yield return b.IsGenericType ? b.GetGenericTypeDefinition() : b;
        if (type.BaseType is { IsGenericType: true } g)
            foreach (var a in g.GetGenericArguments()) yield return a;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var field in type.GetFields(all))
            foreach (var t in Parts(field.FieldType)) yield return t;
    }

    private static IEnumerable<Type> Parts(Type type)
    {
        if (type.IsArray) { foreach (var t in Parts(type.GetElementType()!)) yield return t; yield break; }
        if (type.IsGenericType)
        {
            foreach (var a in type.GetGenericArguments())
                foreach (var t in Parts(a)) yield return t;
            yield break;
        }
        if (Nullable.GetUnderlyingType(type) is { } n) { yield return n; yield break; }
        yield return type;
    }

    private static HashSet<string> ContentWords()
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repository, "content"), "*.json", SearchOption.AllDirectories))
            foreach (Match m in QuotedWord().Matches(File.ReadAllText(file)))
                words.Add(m.Groups[1].Value);
        return words;
    }

    /// <summary>The type names in backticks in the README's list of what the game does not do.</summary>
    private static HashSet<string> ReadmeUnusedTypes()
    {
        var readme = File.ReadAllText(Path.Combine(Repository, "README.md"));
        var at = readme.IndexOf("## What it does not do", StringComparison.Ordinal);
        Assert.True(at >= 0, "the README has no list of what the game does not do");
        var end = readme.IndexOf("\n## ", at + 3, StringComparison.Ordinal);
        var section = end < 0 ? readme[at..] : readme[at..end];
        return Backticked().Matches(section).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>`new T(`, `new T {`, `AddComponent<T>`, a generic argument, `typeof(T)`, `T x = new(`, an attribute
    /// `[T]`, a static call `T.m(`.</summary>
    [GeneratedRegex(@"new\s+(\w+)\s*[({<]|[<,]\s*(\w+)\??\s*[>,]|typeof\((\w+)\)|\b(\w+)\??\s+\w+\s*=\s*new\s*\(|\[(\w+)[(\]]|\b([A-Z]\w*)\.\w+\s*\(")]
    private static partial Regex Creation();

    [GeneratedRegex("\"([A-Za-z_][A-Za-z0-9_]*)\"")]
    private static partial Regex QuotedWord();

    [GeneratedRegex("`([A-Za-z_][A-Za-z0-9_]*)`")]
    private static partial Regex Backticked();
}
