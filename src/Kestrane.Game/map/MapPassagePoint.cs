using Kestrane.Platform.Scenes;

/// <summary>A passage point on the chapter map.</summary>
public class MapPassagePoint : Behaviour
{
}
