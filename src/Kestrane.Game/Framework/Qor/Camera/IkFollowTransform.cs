using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace qor.camera;

/// <summary>
/// Aims one limb of its animator's inverse kinematics at <see cref="followObject"/>, with a weight that rises while
/// <see cref="ikActive"/> is set and falls otherwise, by <see cref="speed"/> per second.
/// </summary>
public class IkFollowTransform : Behaviour
{
    public Animator? animator;
    public bool ikActive;
    public float weight = 1f;
    public float speed = 3f;
    public AvatarIKGoal ikGoal = AvatarIKGoal.RightHand;
    public Transform? followObject;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (animator is null) Debug.LogWarning("no animator ? ik won't work", this);
        else animator.IkPass += onAnimatorIK;
        setup();
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.IkPass -= onAnimatorIK;
    }

    public virtual void setup() { }

    public void moveWeight(float stepSpeed) => weight = Math.Clamp(weight + FrameTime.DeltaTime * stepSpeed, 0f, 1f);

    private void onAnimatorIK(int layer)
    {
        if (!Enabled || animator is null || followObject is null) return;
        moveWeight(ikActive ? speed : -speed);
        var ik = animator.Ik;
        ik.SetPositionWeight(ikGoal, weight);
        ik.SetRotationWeight(ikGoal, weight);
        ik.SetPosition(ikGoal, followObject.Position);
        ik.SetRotation(ikGoal, followObject.Rotation);
    }
}
