/*
 * Looks up the sprite renderer on waking and then, from its start, keeps a routine alive that only
 * waits in half-second steps.
 */
using System.Collections;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.DebugTools;

/// <summary>Keeps its sprite renderer and runs an idle half-second check loop.</summary>
public class DebugTileRendered : Behaviour
{
    public SpriteRenderer? spriteRenderer;

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    protected override void Start() => startChecking();

    /// <summary>
    /// No handle is kept, so a second call runs a second loop.
    /// </summary>
    public void startChecking() => StartRoutine(checking());

    private static IEnumerator checking()
    {
        while (true) yield return new WaitForSeconds(0.5f);
    }
}
