using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Audio;

/// <summary>Where the game hears from. Sounds are not placed in space, so listeners only count: every live one is listed.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Live = [];

    /// <summary>Every listener that has awoken and is not destroyed, in creation order.</summary>
    public static IReadOnlyList<AudioListener> All => Live;

    /// <inheritdoc />
    protected internal override void Awake() => Live.Add(this);

    /// <inheritdoc />
    protected internal override void OnDestroy() => Live.Remove(this);

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    internal static void ResetList() => Live.Clear();
}
