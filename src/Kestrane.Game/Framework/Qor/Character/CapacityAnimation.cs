/*
 * Finds an animator at build and calls the subclass's updateAnimation on every update, where it
 * picks states through PlayAnimOfName and isPlaying. Without an animator, playing does nothing and
 * isPlaying is false.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;
using qor.logic;

namespace qor.character;

/// <summary>Drives the first animator of the item's object or its descendants directly.</summary>
public abstract class CapacityAnimation : LogicCapacity
{
    protected Animator? _anim;
    protected HelperVisibleSprite? visibility_spr;
    /// <summary>
    /// Set and cleared by the lock methods only; PlayAnimOfName does not check it, so
    /// updateAnimation has to.
    /// </summary>
    protected bool _animCaptured;

    public override void build()
    {
        base.build();
        visibility_spr = _owner.visibility as HelperVisibleSprite;
        _anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
    }

    public override void updateCapacity()
    {
        base.updateCapacity();
        updateAnimation();
    }

    public abstract void updateAnimation();

    public void PlayAnimOfName(string animName) => _anim?.Play(animName);

    public bool isPlaying(string animName) => _anim?.Controller is not null && _anim.GetCurrentAnimatorStateInfo(0).IsName(animName);

    public void lockAnimation() => _animCaptured = true;

    public void releaseAnimation() => _animCaptured = false;
}
