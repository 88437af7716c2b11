using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;

namespace Kestrane.Game.Menu;

/// <summary>The story's pitch, played as an animation during the preload sequence; a press while it shows brings the
/// animation to its end.</summary>
public class PreloadPitchPanel : MenuPanel
{
    public static readonly int Init = Animator.StringToHash("Init");

    public MenuMainSettings? mainSettings;
    public Animator? animator;

    public override void build()
    {
        settings = mainSettings;
        base.build();
        animator = GetComponent<Animator>();
        if (animator is null) Debug.LogError(getStamp() + " has no animator: the pitch cannot play", this);
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager!.subscribe(this);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        if (canvasGroup is not { Enabled: true } group || group.Alpha <= 0f || animator?.Controller is null) return;
        if (KstInput.hasPressed() && animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f) animator.Play(Init, 0, 1f);
    }

    /// <summary>Starts the pitch from its beginning.</summary>
    public void init() => animator?.SetTrigger(Init);
}
