namespace Kestrane.Platform.Scenes;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// A new game object is a root of the active scene.
/// </summary>
public sealed class GameObject : PlatformObject
{
    /// <summary>The tag of objects that were given none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private string _name;
    private int _layer;
    private bool _activeSelf;
    private bool _activeInHierarchy;

    /// <summary>Creates an active root object in the active scene.</summary>
    /// <exception cref="InvalidOperationException">When no runtime is running.</exception>
    public GameObject(string name = "GameObject") : this(name, Runtime.Require().Scenes.ActiveScene, active: true)
    {
    }

    /// <summary>Creates an active root object in the active scene with the given components.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var type in components) AddComponent(type);
    }

    private GameObject(string name, Scene scene, bool active)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
        Scene = scene;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        scene.RootList.Add(this);
        _activeSelf = active;
        _activeInHierarchy = active && !scene.Suspended;
        SceneStructure.WalkChanged();
    }

    /// <summary>Creates a root object in a scene that is being filled; it becomes active in the hierarchy when the scene is resumed.</summary>
    internal static GameObject CreateSuspended(string name, Scene scene)
    {
        if (!scene.Suspended) throw new InvalidOperationException($"Scene '{scene.Name}' is not being filled.");
        return new GameObject(name, scene, active: true);
    }

    /// <inheritdoc />
    public override string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The tag, <see cref="Untagged"/> by default.</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>The layer, 0 to 31.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0 to 31.</exception>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; private set; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Activates or deactivates the object; behaviours below it get their enable or disable callbacks.</summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        HierarchyChanged();
    }

    /// <summary>Whether the object has the tag.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type. On an active object its <see cref="Behaviour.Awake"/> and <see cref="Behaviour.OnEnable"/> run inside the call.</summary>
    /// <exception cref="ArgumentException">When the type is not a concrete component type, or is <see cref="Transform"/>.</exception>
    /// <exception cref="InvalidOperationException">When the object was destroyed.</exception>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to '{Name}': the object was destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        component.Attach(this);
        _components.Add(component);
        SceneStructure.Changed();
        if (component is Behaviour behaviour)
        {
            var objects = Runtime.Require().Objects;
            objects.Register(behaviour);
            if (_activeInHierarchy) objects.Activate(behaviour);
        }
        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Whether the object has a component of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component assignable to <typeparamref name="T"/>, in order.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Appends every component assignable to <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.
    /// Inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a parent, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its parents, nearest first.</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy) continue;
            t.GameObject.GetComponents(list);
        }
        return list;
    }

    /// <summary>The first active object with this name in the loaded scenes, or, when the text holds "/", the active object at that path from a root.</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Require().Scenes.Find(nameOrPath);

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in Runtime.Require().Scenes.AllObjects(includeInactive: false))
            if (go.Tag == tag) return go;
        return null;
    }

    /// <summary>Every active object with the tag, in scene and hierarchy order.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in Runtime.Require().Scenes.AllObjects(includeInactive: false))
            if (go.Tag == tag) list.Add(go);
        return list;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes, in scene order, then hierarchy order (depth first).</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in Runtime.Require().Scenes.AllObjects(includeInactive)) go.GetComponents(list);
        return list;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Runtime.Require().Scenes.AllObjects(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        SceneStructure.Changed();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.MoveToScene(scene);
    }

    /// <summary>Recomputes the active-in-hierarchy flags below this object and runs the enable or disable callbacks that follow.</summary>
    internal void HierarchyChanged()
    {
        var parentActive = Transform.Parent?.GameObject._activeInHierarchy ?? !Scene.Suspended;
        UpdateActive(parentActive);
    }

    private void UpdateActive(bool parentActive)
    {
        if (IsDestroyed) return;
        var now = parentActive && _activeSelf;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            SceneStructure.WalkChanged();
            var objects = Runtime.Require().Objects;
            var behaviours = SnapshotBehaviours();
            foreach (var b in behaviours)
            {
                if (_activeInHierarchy != now) return;
                if (now) objects.Activate(b);
                else objects.Deactivate(b);
            }
        }
        else
        {
            return;
        }
        if (Transform.ChildCount == 0) return;
        foreach (var child in Transform.Children.ToArray()) child.GameObject.UpdateActive(_activeInHierarchy);
    }

    private Behaviour[] SnapshotBehaviours()
    {
        var count = 0;
        foreach (var c in _components) if (c is Behaviour) count++;
        if (count == 0) return [];
        var result = new Behaviour[count];
        var i = 0;
        foreach (var c in _components) if (c is Behaviour b) result[i++] = b;
        return result;
    }

    internal void MarkDestroyed(bool value) => IsDestroyed = value;

    /// <summary>Makes a root object a root of another scene, without callbacks.</summary>
    internal void MoveRootToScene(Scene scene)
    {
        if (Transform.Parent is not null) throw new InvalidOperationException($"'{Name}' is not a root object.");
        Scene.RootList.Remove(this);
        MoveToScene(scene);
        scene.RootList.Add(this);
        SceneStructure.WalkChanged();
    }
}
