using Kestrane.Platform.Scenes;

/// <summary>Marks a developer selection target.</summary>
public class DebugSelection : Behaviour
{
    public GameObject? target;
}
