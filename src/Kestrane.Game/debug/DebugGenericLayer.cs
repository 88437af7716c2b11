using Kestrane.Platform.Scenes;

/// <summary>A page of the developer overlay.</summary>
public class DebugGenericLayer : Behaviour
{
}
