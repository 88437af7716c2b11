namespace Kestrane.Platform.Animation;

/// <summary>The states and transitions an <see cref="Animator"/> plays; an asset that can be swapped at run time.</summary>
public sealed class RuntimeAnimatorController(string name)
{
    /// <summary>The controller's name.</summary>
    public string Name { get; set; } = name;

    /// <inheritdoc />
    public override string ToString() => Name;
}
