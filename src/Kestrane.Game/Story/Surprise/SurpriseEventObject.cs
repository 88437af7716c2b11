using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Story.Surprise;

/// <summary>
/// Base of the surprise-event triggers and actions: plain scene components, outside the engine-object life cycle,
/// driven by their own callbacks, routines and frame tasks.
/// </summary>
public class SurpriseEventObject : Behaviour
{
    /// <summary>How far a destruction reaches.</summary>
    public enum eSurpriseEventDestroyScope
    {
        local = 0,
        localIncludingGates = 1,
        global = 2,
    }

    /// <summary>The one random source of the surprise events (draws of triggers, sections and flashes); tests seed it.</summary>
    public static Random randomSource
    {
        get => DialogController.random;
        set => DialogController.random = value;
    }

    public virtual string getStamp(bool showFrame = false) => "<color=#005238>" + GetType().Name + "</color> |";

    /// <summary>Whether the component lives in a chapter scene ("ch…the", "ch…ast"), whose unloading removes it.</summary>
    protected bool isInChapterScene()
    {
        var scene = GameObject.Scene.Name;
        return KstHelpers.CustomStartsWith(scene, "ch") && (KstHelpers.CustomEndsWith(scene, "ast") || KstHelpers.CustomEndsWith(scene, "the"));
    }
}
