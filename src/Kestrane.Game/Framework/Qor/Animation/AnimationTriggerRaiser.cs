using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;

namespace qor.animation;

/// <summary>Sets one animator trigger, once, on the first frame of its object.</summary>
public class AnimationTriggerRaiser : Behaviour
{
    [SerializeField] public string triggerName = "";
    public Animator? animator;
    public int animatorTrigger;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        animatorTrigger = Animator.StringToHash(triggerName);
    }

    protected override void Start()
    {
        // A scene file sets the name after the component is created.
        animatorTrigger = Animator.StringToHash(triggerName);
        if (animator is null)
        {
            Debug.LogWarning("no animator to raise trigger " + triggerName + " on " + Name, this);
            return;
        }
        animator.SetTrigger(animatorTrigger);
    }
}
