using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Assets;

/// <summary>Kind "data": a JSON file of field values read into a new object of the class named by "type"
/// (a full name, or a short name unique among the given assemblies); a field may name another asset, <c>{"asset": "address"}</c>.</summary>
public sealed class DataAssetLoader(IEnumerable<Assembly> assemblies) : IAssetLoader
{
    // The concrete classes of each assembly by full and by short name, in the assembly's order; an assembly's types never change.
    private static readonly ConditionalWeakTable<Assembly, Dictionary<string, List<Type>>> ClassesByName = new();

    private readonly Assembly[] _assemblies = [.. assemblies, typeof(DataAssetLoader).Assembly];

    /// <inheritdoc />
    public string Kind => "data";

    /// <inheritdoc />
    public Type AssetType => typeof(object);

    /// <inheritdoc />
    public Type GetAssetType(AssetEntry entry)
        => FindType(entry.GetString("type") ?? throw new AssetLoadException($"Asset '{entry.Address}': a data asset needs a \"type\"."), entry.Address);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        var type = GetAssetType(entry);
        var json = Encoding.UTF8.GetString(context.ReadBytes(entry));
        try
        {
            var asset = DataAssetReader.Read(type, json, context.Resolve(entry), new AssetLoadContextResolver(context));
            if (asset is IPreparedDataAsset prepared) prepared.Prepare();
            return asset;
        }
        catch (DataAssetException ex)
        {
            throw new AssetLoadException($"Asset '{entry.Address}': {ex.Message}", ex);
        }
    }

    private Type FindType(string name, string address)
    {
        var matches = _assemblies.Distinct()
            .SelectMany(a => ClassesByName.GetValue(a, IndexClasses).GetValueOrDefault(name) ?? [])
            .ToList();
        var exact = matches.Where(t => t.FullName == name).ToList();
        if (exact.Count == 1) return exact[0];
        return matches.Count switch
        {
            1 => matches[0],
            0 => throw new AssetLoadException($"Asset '{address}': no class named '{name}'."),
            _ => throw new AssetLoadException($"Asset '{address}': '{name}' is ambiguous: {string.Join(", ", matches.Select(t => t.FullName))}."),
        };
    }

    private static Dictionary<string, List<Type>> IndexClasses(Assembly assembly)
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            if (!type.IsClass || type.IsAbstract) continue;
            Add(type.FullName);
            if (type.Name != type.FullName) Add(type.Name);

            void Add(string? key)
            {
                if (key is null) return;
                if (!index.TryGetValue(key, out var list)) index[key] = list = [];
                list.Add(type);
            }
        }
        return index;
    }
}
