namespace Kestrane.Platform.Scenes;

/// <summary>A part of a game object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : PlatformObject
{
    private GameObject? _gameObject;

    /// <summary>The game object this component is on.</summary>
    /// <exception cref="InvalidOperationException">When the component was created outside <see cref="GameObject.AddComponent(Type)"/>.</exception>
    public GameObject GameObject => _gameObject
        ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object; create components with GameObject.AddComponent.");

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Whether this component works out a placement from its transform's local position (a UI rectangle):
    /// only a move of such a transform makes kept placements stale.</summary>
    internal virtual bool PlacedByLocalPosition => false;

    /// <summary>The transform of the game object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <inheritdoc />
    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    /// <summary>The game object's tag.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>The first component of type <typeparamref name="T"/> on the same game object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Whether the same game object has a component of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Whether the game object has the tag.</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
}
