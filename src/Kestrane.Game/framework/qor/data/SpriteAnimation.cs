using Kestrane.Platform.Scenes;

/// <summary>A placeholder component for sprite animations: it does nothing.</summary>
public class SpriteAnimation : Behaviour
{
}
