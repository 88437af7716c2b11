using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Opacity and input settings for a UI subtree. Alpha multiplies with the groups above it; interactable and
/// ray-cast blocking combine with AND. A group with <see cref="IgnoreParentGroups"/> stops the walk upward.
/// Disabled groups count as absent.
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity of the subtree, clamped to 0..1.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>Whether selectables below react to input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether graphics below can be hit by the event system.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    private bool _ignoreParentGroups;

    /// <summary>Whether groups above this one are ignored.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            // What a faded-out group hides depends on it (see ShowsNothingBelow).
            SceneStructure.WalkChanged();
        }
    }

    // Whether an enabled group below this one ignores the groups above it, kept until the tree changes.
    private int _overriddenAt = -1;
    private bool _overridden;

    /// <summary>Whether nothing below draws because of this group: enabled, at alpha 0, and no enabled group below it
    /// ignores the groups above.</summary>
    internal bool ShowsNothingBelow()
    {
        if (!Enabled || _alpha > 0f) return false;
        if (_overriddenAt != SceneStructure.WalkVersion)
        {
            _overridden = AnyOverrideBelow(Transform);
            _overriddenAt = SceneStructure.WalkVersion;
        }
        return !_overridden;
    }

    private static bool AnyOverrideBelow(Transform transform)
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, IgnoreParentGroups: true }) return true;
            if (AnyOverrideBelow(child)) return true;
        }
        return false;
    }

    /// <summary>The opacity that applies to <paramref name="gameObject"/> from every group on it and above it.</summary>
    public static float EffectiveAlpha(GameObject gameObject)
    {
        var alpha = 1f;
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
        {
            var g = Active(t.GameObject);
            if (g is null) continue;
            alpha *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    // The same over the first group of each object up the chain, nearest first.
    internal static float EffectiveAlpha(List<CanvasGroup> chain)
    {
        var alpha = 1f;
        for (var i = 0; i < chain.Count; i++)
        {
            var g = chain[i];
            if (!g.Enabled) continue;
            alpha *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>Whether every group on <paramref name="gameObject"/> and above it lets its selectables react.</summary>
    public static bool AllowsInteraction(GameObject gameObject)
    {
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
        {
            var g = Active(t.GameObject);
            if (g is null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether every group on <paramref name="gameObject"/> and above it lets ray casts hit.</summary>
    public static bool AllowsRaycasts(GameObject gameObject)
    {
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
        {
            var g = Active(t.GameObject);
            if (g is null) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    // The same over the first group of each object up the chain, nearest first.
    internal static bool AllowsRaycasts(List<CanvasGroup> chain)
    {
        for (var i = 0; i < chain.Count; i++)
        {
            var g = chain[i];
            if (!g.Enabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    private static CanvasGroup? Active(GameObject go)
    {
        var g = go.GetComponent<CanvasGroup>();
        return g is not null && g.Enabled ? g : null;
    }
}
