using Kestrane.Platform.Scenes;

namespace qor.data;

/// <summary>A placeholder component for sprite animations: it does nothing.</summary>
public class SpriteAnimation : Behaviour
{
}
