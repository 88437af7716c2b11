/// <summary>The title screen. Once shown, it has the preload scene unloaded.</summary>
public class MenuStartingHomePanel : MenuPanel
{
    /// <summary>Loads the title illustrations.</summary>
    public virtual Task loadHomeIllusAsync() => Task.CompletedTask;

    public override void showPanel(bool fade, Action? onDone = null)
    {
        base.showPanel(fade, onDone);
        if (PreloadController.isPreloadSceneLoaded && !PreloadController.isPreloadSceneUnloading) PreloadController.unloadPreloadScene();
    }
}
