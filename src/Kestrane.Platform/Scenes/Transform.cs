using System.Numerics;

namespace Kestrane.Platform.Scenes;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent, and its place in the hierarchy.
/// Every game object has exactly one, created with it.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // The world matrix and its inverse, kept until this transform or one above it changes. A transform whose matrix
    // is stale has every transform below it stale too, so marking stops at the first stale one.
    private Matrix4x4 _world;
    private Matrix4x4 _inverse;
    private bool _worldKept;
    private bool _inverseKept;
    private bool _invertible;

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The direct children in order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            Moved();
            // A UI rectangle takes a move of its own transform as its new anchored position; a move of any other
            // transform changes world matrices alone, so the rectangles kept elsewhere stay.
            if (FollowsPlacement()) SceneStructure.PlacementChanged();
        }
    }

    // Whether a component of this object keeps its placement from the local position, looked up again after a change
    // of the tree's shape.
    private int _followsAt = -1;
    private bool _follows;

    private bool FollowsPlacement()
    {
        if (_followsAt == SceneStructure.Version) return _follows;
        _follows = false;
        var components = GameObject.Components;
        for (var i = 0; i < components.Count && !_follows; i++) _follows = components[i].PlacedByLocalPosition;
        _followsAt = SceneStructure.Version;
        return _follows;
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_localRotation == q) return;
            _localRotation = q;
            Moved();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            Moved();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z applied in z, x, y order).</summary>
    public Vector3 LocalEulerAngles
    {
        get => TransformMath.ToEulerDegrees(_localRotation);
        set => LocalRotation = TransformMath.FromEulerDegrees(value);
    }

    /// <summary>The matrix from local space to world space (row vectors: <c>world = local * M</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldKept) return _world;
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            _world = Parent is null ? local : local * Parent.LocalToWorldMatrix;
            _worldKept = true;
            return _world;
        }
    }

    /// <summary>The matrix from world space to local space.</summary>
    public Matrix4x4 WorldToLocalMatrix => TryGetWorldToLocal(out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>; false when it has none (a zero scale).</summary>
    public bool TryGetWorldToLocal(out Matrix4x4 inverse)
    {
        var world = LocalToWorldMatrix;
        if (!_inverseKept)
        {
            _invertible = Matrix4x4.Invert(world, out _inverse);
            _inverseKept = true;
        }
        inverse = _inverse;
        return _invertible;
    }

    /// <summary>Sets the local position as a rectangle's own placement does: the world matrices follow, but it does
    /// not count as a move made by game code.</summary>
    internal void PlaceLocally(Vector3 position)
    {
        if (_localPosition == position) return;
        _localPosition = position;
        Moved();
    }

    // The world matrices of this transform and every one below it are stale.
    private void Moved()
    {
        if (!_worldKept) return;
        _worldKept = false;
        _inverseKept = false;
        for (var i = 0; i < _children.Count; i++) _children[i].Moved();
    }

    // After a change of parent: the matrices are stale whatever they were.
    private void Reparented()
    {
        _worldKept = true;
        Moved();
        SceneStructure.PlacementChanged();
    }

    /// <summary>World-space position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>World-space rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => TransformMath.ToEulerDegrees(Rotation);
        set => Rotation = TransformMath.FromEulerDegrees(value);
    }

    /// <summary>The world scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>Local +X in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local +Y in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local +Z in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>A point from local to world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    /// <summary>A point from world to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>A direction from local to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A direction from world to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Moves by <paramref name="offset"/> in world space.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex()
        => Parent is not null ? Parent._children.IndexOf(this) : GameObject.Scene.RootList.IndexOf(GameObject);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is not null) Move(Parent._children, this, index);
        else Move(GameObject.Scene.RootList, GameObject, index);
    }

    /// <summary>Moves this transform first among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform last among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Whether this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>A direct child by name, or a descendant by a path of names joined by "/".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Changes the parent. With <paramref name="worldPositionStays"/> the world placement is kept,
    /// otherwise the local values are kept. A null parent makes the object a root of its scene.</summary>
    /// <exception cref="InvalidOperationException">When the new parent is this transform or below it.</exception>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under '{parent.Name}': it is its own ancestor.");
        if (parent is not null && parent.IsDestroyed)
            throw new InvalidOperationException($"Cannot parent '{Name}' under the destroyed object '{parent.Name}'.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        Detach();
        if (parent is null)
        {
            GameObject.Scene.RootList.Add(GameObject);
        }
        else
        {
            parent._children.Add(this);
            Parent = parent;
            if (parent.GameObject.Scene != GameObject.Scene) GameObject.MoveToScene(parent.GameObject.Scene);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = Parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        Reparented();
        SceneStructure.Changed();
        GameObject.HierarchyChanged();
    }

    /// <summary>Removes this transform from its parent's children or from its scene's roots, without callbacks.</summary>
    internal void Detach()
    {
        SceneStructure.Changed();
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
            Reparented();
        }
        else
        {
            GameObject.Scene.RootList.Remove(GameObject);
        }
    }

    internal void RemoveChildOnDestroy(Transform child)
    {
        _children.Remove(child);
        SceneStructure.Changed();
    }

    private static void Move<T>(List<T> list, T item, int index)
    {
        if (!list.Remove(item)) return;
        list.Insert(Math.Clamp(index, 0, list.Count), item);
        // Walks over the scenes meet the siblings in their new order.
        SceneStructure.WalkChanged();
    }
}
