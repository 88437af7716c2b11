using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Marks a canvas that exists only while a scene is edited: it removes its own object as soon as it is created.</summary>
public class KstDemoCanvas : Behaviour
{
    protected override void Awake() => Destroy(GameObject);
}
