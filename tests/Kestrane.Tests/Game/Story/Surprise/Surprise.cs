using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Game.Story.Surprise;

/// <summary>Builds surprise-event components as a scene does: the authored fields are in place before the component wakes.</summary>
public static class Surprise
{
    public static T Make<T>(Action<T>? author = null, string name = "[surprise]") where T : Behaviour
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var component = go.AddComponent<T>();
        author?.Invoke(component);
        go.SetActive(true);
        return component;
    }

    public static ManualTrigger Manual(bool isLocal = false) => Make<ManualTrigger>(t => t.isLocal = isLocal);

    public static T Gate<T>(SurpriseEventTrigger? first, SurpriseEventTrigger? second) where T : BinaryLogicalGate
        => Make<T>(g => { g.firstTrigger = first; g.secondTrigger = second; });
}
