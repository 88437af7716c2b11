/*
 * Supplies the scale step for the timer in UiAnimation, which calls animStart on play and
 * updateAnimationProcess on each running update.
 */
using System.Numerics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Grows the object's scale from its authored scale to <see cref="bumpStr"/> times it.</summary>
public class UiBump : UiAnimation
{
    public float bumpStr = 2f;
    public Vector3 scaleBase;

    public override void build()
    {
        base.build();
        // Captured once, so replays start from this size instead of growing from the last one.
        scaleBase = Transform.LocalScale;
        if (scaleBase.Length() == 0f) Debug.LogError("scale is zero", this);
    }

    public override void animStart()
    {
        base.animStart();
        Transform.LocalScale = scaleBase;
    }

    /// <summary>
    /// With a base of 1, bumpStr 2 and progress 0.5, the scale is 1 + (2 - 1) * 0.5 = 1.5.
    /// </summary>
    public override void updateAnimationProcess()
        => Transform.LocalScale = scaleBase + (scaleBase * bumpStr - scaleBase) * clampedProgress();

    public static void callBump(GameObject obj) => obj.GetComponent<UiBump>()?.play();
}
