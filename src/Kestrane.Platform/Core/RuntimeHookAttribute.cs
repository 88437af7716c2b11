namespace Kestrane.Platform;

/// <summary>Marks a static parameterless method that the runtime calls at start-up, at the given stage.
/// Hooks of one stage run in no fixed order.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RuntimeHookAttribute(RuntimeHookStage stage) : Attribute
{
    /// <summary>When the hook runs.</summary>
    public RuntimeHookStage Stage { get; } = stage;
}
