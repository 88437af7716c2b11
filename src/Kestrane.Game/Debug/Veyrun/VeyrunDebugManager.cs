using Kestrane.Platform.Scenes;

namespace Veyrun;

/// <summary>Developer content holder; reports nothing.</summary>
public class VeyrunDebugManager : Behaviour
{
    public bool show;

    public string getContent() => "";
}
