using Kestrane.Platform.Scenes;
using qor.animation;
using qor.character;

namespace Kestrane.Game.Framework.Demo;

/// <summary>
/// The demo sentry's animation: idle, until <see cref="watched"/> comes within <see cref="reach"/> along x; then it
/// takes the animation over and swings once toward it, and hands it back when the swing ends.
/// </summary>
public class DemoSentryAnimation : CapacityAnimation
{
    public Transform? watched;
    public float reach = 1.5f;
    public string idleState = "fighter_idle";
    public string swingLeftState = "fighter_player_attack_left";
    public string swingRightState = "fighter_player_attack_right";
    private AnimatorWrapper? _swing;
    private int _swings;

    public int getSwingCount() => _swings;

    public bool isSwinging() => _animCaptured;

    public override void setupCapacity()
    {
        base.setupCapacity();
        if (_anim is null) return;
        _swing = new AnimatorWrapper(_anim);
        _swing.onEnd += _ => releaseAnimation();
    }

    public override void updateAnimation()
    {
        if (_swing is null) return;
        _swing.update();
        if (_animCaptured) return;
        if (watched is not null && MathF.Abs(watched.Position.X - Transform.Position.X) < reach)
        {
            lockAnimation();
            _swings++;
            _swing.play(watched.Position.X < Transform.Position.X ? swingLeftState : swingRightState, 0f, 1f);
            return;
        }
        if (!_swing.isPlayingState(idleState)) _swing.play(idleState, 0f, 1f);
    }
}
