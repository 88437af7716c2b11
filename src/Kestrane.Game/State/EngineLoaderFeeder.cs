namespace Kestrane.Game.State;

/// <summary>Feeder of resource, interface, graphics and screen scenes, plus scenes named as they are.</summary>
public class EngineLoaderFeeder : LoaderFeeder
{
    public string[]? resource_names = [];
    public string[]? ui_names = [];
    public string[]? graphics_names = [];
    public string[]? screens_names = [];
    public string[]? other_names = [];

    public override void solveScenes()
    {
        scenes.Clear();
        addWithPrefix("resource-", resource_names);
        addWithPrefix("ui-", ui_names);
        addWithPrefix("graphics-", graphics_names);
        addWithPrefix("screen-", screens_names);
        addWithPrefix("", other_names);
    }
}
