using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Kestrane.Game;
using Xunit.Abstractions;

namespace Kestrane.Tests.Game;

/// <summary>
/// Every type of the game assembly is created by the shipped game or one of its developer scenes: named in content/
/// (scenes, templates, data assets), created by the source (`new`, `AddComponent`, a generic argument, `typeof`), the
/// base of such a type, the type of a field of one (filled when its document is read), or a type an after-load hook
/// of its own creates. Static helpers are left out, and so are the types the README's list of what the game does not
/// do names as unused.
/// </summary>
public sealed partial class GameTypesPlacedTests(ITestOutputHelper output)
{
    private static readonly string Repository = Kestrane.Tests.Desktop.WindowShots.RepositoryRoot();

    [Fact]
    public void EveryGameType_IsCreatedByTheShippedGameOrADeveloperScene()
    {
        var candidates = GameAssembly.Assembly.GetTypes().Where(IsCandidate).ToList();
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
            // The runtime calls the after-load hooks by reflection; a hook that creates its own type places it.
            else if (files?.Contains(plain) == true && HasAfterLoadHook(type))
            {
                used.Add(type);
                where[type] = "its after-load hook";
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
            .Where(t => !used.Contains(t) && !unusedByDesign.Contains(t.Name.Split('`')[0]))
            .Select(t => t.FullName).Order().ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} type(s) that nothing shipped creates:\n{string.Join("\n", missing)}");

        // The README's list stays true: a type it names as unused is not created after all.
        var named = candidates.Where(t => used.Contains(t) && unusedByDesign.Contains(t.Name.Split('`')[0])).Select(t => $"{t.FullName} ({where[t]})").Order().ToList();
        Assert.True(named.Count == 0, $"the README names as unused type(s) that the game creates:\n{string.Join("\n", named)}");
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

    private static bool HasAfterLoadHook(Type type)
        => type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Any(m => m.GetCustomAttribute<Kestrane.Platform.RuntimeHookAttribute>() is { Stage: Kestrane.Platform.RuntimeHookStage.AfterFirstScene });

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

    /// <summary>`new T(`, `new T {` (T qualified or not), `AddComponent<T>`, a generic argument, `typeof(T)`, `T x = new(`, an attribute
    /// `[T]`, a static call `T.m(` or a shared instance `T.instance`.</summary>
    [GeneratedRegex(@"new\s+(?:\w+\.)*(\w+)\s*[({<]|[<,]\s*(\w+)\??\s*[>,]|typeof\((\w+)\)|\b(\w+)\??\s+\w+\s*=\s*new\s*\(|\[(\w+)[(\]]|\b([A-Z]\w*)\.(?:\w+\s*\(|[Ii]nstance\b)")]
    private static partial Regex Creation();

    [GeneratedRegex("\"([A-Za-z_][A-Za-z0-9_]*)\"")]
    private static partial Regex QuotedWord();

    [GeneratedRegex("`([A-Za-z_][A-Za-z0-9_]*)`")]
    private static partial Regex Backticked();
}
