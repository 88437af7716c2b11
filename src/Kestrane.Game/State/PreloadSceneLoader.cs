using Kestrane.Platform.Scenes;

namespace Kestrane.Game.State;

/// <summary>Adds the scene "preload" when created, unless a scene whose name contains "preload" is loaded.</summary>
public class PreloadSceneLoader : Behaviour
{
    public const string PreloadScene = "preload";

    protected override void Awake()
    {
        base.Awake();
        KstQueries.loadScene(PreloadScene, true);
    }
}
