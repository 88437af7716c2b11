namespace Kestrane.Platform.Scenes;

/// <summary>
/// Base of everything that lives in a scene: game objects and components. An object is destroyed
/// at the end of the frame by <see cref="Destroy"/>, or at once by <see cref="DestroyImmediate"/>;
/// after that <see cref="IsDestroyed"/> is true and <see cref="Exists"/> is false.
/// </summary>
public abstract class PlatformObject
{
    private static int _nextId;

    /// <summary>A number unique to this object within the process.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The object's name; a component shares its game object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            SceneStructure.Changed();
        }
    }

    private bool _destroyed;

    /// <summary>True while a deferred destruction of this object is pending.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is not null and not destroyed.</summary>
    public static bool Exists(PlatformObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a game object (with everything under it) or a component at the end of the frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    /// <exception cref="ArgumentException">When asked to destroy a <see cref="Transform"/>.</exception>
    public static void Destroy(PlatformObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        RejectTransform(obj);
        Runtime.Require().Objects.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys a game object or a component now, running its disable and destroy callbacks.</summary>
    /// <exception cref="ArgumentException">When asked to destroy a <see cref="Transform"/>.</exception>
    public static void DestroyImmediate(PlatformObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        RejectTransform(obj);
        Runtime.Require().Objects.DestroyNow(obj);
    }

    /// <summary>Clones a game object tree, or the game object of a component, with every component and field value.
    /// References inside the cloned tree point to the clones; references outside it are kept.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : PlatformObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate '{original.Name}': it was destroyed.", nameof(original));
        return Serialization.ObjectCloner.Clone(original, parent, worldPositionStays);
    }

    private static void RejectTransform(PlatformObject obj)
    {
        if (obj is Transform)
            throw new ArgumentException($"Cannot destroy the transform of '{obj.Name}'; destroy its game object instead.", nameof(obj));
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({GetType().Name})";
}
