/*
 * Blends the object's local position between the one build captured and the target's, which is
 * read again at each update, so a target that moves bends the path. Both are local values and are
 * mixed without conversion, so they need the same parent space.
 */
using System.Numerics;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>Slides the object from its authored local position toward the target rectangle's current local position.</summary>
public class UiSlide : UiAnimation
{
    public Vector3 originalPosition;
    public RectTransform? target;

    public override void build()
    {
        base.build();
        originalPosition = Transform.LocalPosition;
    }

    public override void reset()
    {
        // The position goes back to the captured one, so build has to run before the first reset.
        base.reset();
        Transform.LocalPosition = originalPosition;
    }

    public override void updateAnimationProcess()
    {
        if (target is null)
        {
            Debug.LogWarning("UiSlide | " + Name + " has no target to slide to", this);
            setFreeze(true);
            return;
        }
        Transform.LocalPosition = originalPosition + (target.Transform.LocalPosition - originalPosition) * clampedProgress();
    }
}
