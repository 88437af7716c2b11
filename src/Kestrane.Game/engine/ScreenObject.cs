/// <summary>A full-screen layer of canvases shown or hidden as a whole.</summary>
public class ScreenObject : EngineObject
{
    // TODO(issue 9): a screen is visible when one of its canvases is enabled; canvases come with the screens.
    public virtual bool isVisible() => false;
}
