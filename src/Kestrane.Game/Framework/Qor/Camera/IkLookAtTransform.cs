/*
 * Hooks the animator's IK pass on the first Update, so an animator assigned before then is used
 * instead of the component lookup; each pass writes the look-at weight and position until
 * OnDestroy unhooks it.
 */
using Kestrane.Platform.Animation;
using Kestrane.Platform.Scenes;

namespace qor.camera;

/// <summary>Makes its animator look at <see cref="lookObj"/> while <see cref="ikActive"/> is set.</summary>
public class IkLookAtTransform : Behaviour
{
    public Animator? animator;
    public bool ikActive;
    public Transform? lookObj;
    private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        animator ??= GetComponent<Animator>();
        if (animator is not null) animator.IkPass += onAnimatorIK;
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.IkPass -= onAnimatorIK;
    }

    private void onAnimatorIK(int layer)
    {
        if (animator is null) return;
        if (!ikActive)
        {
            animator.Ik.LookAtWeight = 0f;
            return;
        }
        // With no target, this pass writes neither weight nor position, unlike the inactive case,
        // which sets the weight to 0.
        if (lookObj is null) return;
        animator.Ik.LookAtWeight = 1f;
        animator.Ik.LookAtPosition = lookObj.Position;
    }
}
