namespace Kestrane.Platform.Scenes;

/// <summary>A loaded (or loading) scene: a named list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = [];

    internal Scene(string name, string path, int buildIndex)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Where the scene comes from: a content path for documents, "code:" and the name for scenes built in code.</summary>
    public string Path { get; }

    /// <summary>Position in the build list, or −1.</summary>
    public int BuildIndex { get; }

    /// <summary>True once every object of the scene exists; false while loading and after unloading.</summary>
    public bool IsLoaded
    {
        get => _isLoaded;
        internal set
        {
            _isLoaded = value;
            SceneStructure.WalkChanged();
        }
    }

    private bool _isLoaded;

    /// <summary>True while an unload of this scene is pending or running.</summary>
    public bool IsUnloading { get; internal set; }

    /// <summary>While true, every object of the scene counts as inactive; set while the scene is being filled.</summary>
    internal bool Suspended { get; set; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => RootList.Count;

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<GameObject> RootObjects => RootList;

    /// <summary>A copy of the root objects.</summary>
    public GameObject[] GetRootGameObjects() => [.. RootList];

    /// <inheritdoc />
    public override string ToString() => Name;
}
