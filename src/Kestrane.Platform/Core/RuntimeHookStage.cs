namespace Kestrane.Platform;

/// <summary>When a load-time hook runs.</summary>
public enum RuntimeHookStage
{
    /// <summary>Before the first scene loads: reset static state here.</summary>
    BeforeFirstScene,

    /// <summary>After the first scene has loaded (its objects awake), before the first frame.</summary>
    AfterFirstScene,
}
