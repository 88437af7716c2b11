using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.DebugTools;

/// <summary>
/// Finds the developer overlay for a debug widget: once at once, then, when a query finds none, once per frame for at
/// most 60 frames; a failed search logs the owner's stamp and " Cannot find debug controller?" and a later query starts anew.
/// </summary>
public sealed class DebugControllerSearch
{
    public const int MaxFrames = 60;

    public DebugController? debugController;
    public bool hasDebugControl;
    public bool isCheckingForDebugControl;

    /// <summary>One look, without starting a search.</summary>
    public void lookOnce()
    {
        debugController = GameObject.FindObjectOfType<DebugController>();
        hasDebugControl = debugController is not null;
    }

    /// <summary>The overlay is open; false while it is unknown (a search is then started when none runs).</summary>
    public bool isOverlayVisible(EngineObject owner)
    {
        if (hasDebugControl && PlatformObject.Exists(debugController)) return debugController!.IsVisible;
        if (isCheckingForDebugControl) return false;
        isCheckingForDebugControl = true;
        owner.StartRoutine(search(owner));
        return false;
    }

    private IEnumerator search(EngineObject owner)
    {
        for (var i = 0; i < MaxFrames; i++)
        {
            lookOnce();
            if (hasDebugControl)
            {
                isCheckingForDebugControl = false;
                yield break;
            }
            yield return null;
        }
        Debug.LogError(owner.getStamp() + " Cannot find debug controller?", owner);
        isCheckingForDebugControl = false;
    }
}
