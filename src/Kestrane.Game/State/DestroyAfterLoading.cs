using Kestrane.Platform.Scenes;
using System.Collections;
using Kestrane.Game.Engine;

namespace Kestrane.Game.State;

/// <summary>Destroys its object at the first frame check at which the engine is not loading.</summary>
public class DestroyAfterLoading : Behaviour
{
    protected override void Start() => StartRoutine(waitForLoading());

    private IEnumerator waitForLoading()
    {
        while (EngineManager.isLoading()) yield return null;
        Destroy(GameObject);
    }
}
