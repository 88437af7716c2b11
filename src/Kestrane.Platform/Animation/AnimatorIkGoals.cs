using System.Numerics;

namespace Kestrane.Platform.Animation;

/// <summary>
/// The inverse-kinematics goals of an animator: a position and a rotation with their weights per limb, and a look-at
/// point with its weight. Only recorded: sprites have no skeleton, so nothing is solved from them.
/// </summary>
public sealed class AnimatorIkGoals
{
    private readonly Vector3[] _positions = new Vector3[4];
    private readonly Quaternion[] _rotations = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];
    private readonly float[] _positionWeights = new float[4];
    private readonly float[] _rotationWeights = new float[4];

    /// <summary>Where the head looks.</summary>
    public Vector3 LookAtPosition;

    /// <summary>How much the head looks there, 0 to 1.</summary>
    public float LookAtWeight;

    public Vector3 GetPosition(AvatarIKGoal goal) => _positions[Index(goal)];

    public void SetPosition(AvatarIKGoal goal, Vector3 position) => _positions[Index(goal)] = position;

    public Quaternion GetRotation(AvatarIKGoal goal) => _rotations[Index(goal)];

    public void SetRotation(AvatarIKGoal goal, Quaternion rotation) => _rotations[Index(goal)] = rotation;

    public float GetPositionWeight(AvatarIKGoal goal) => _positionWeights[Index(goal)];

    /// <summary>Sets a position weight, clamped to 0 to 1.</summary>
    public void SetPositionWeight(AvatarIKGoal goal, float weight) => _positionWeights[Index(goal)] = Math.Clamp(weight, 0f, 1f);

    public float GetRotationWeight(AvatarIKGoal goal) => _rotationWeights[Index(goal)];

    /// <summary>Sets a rotation weight, clamped to 0 to 1.</summary>
    public void SetRotationWeight(AvatarIKGoal goal, float weight) => _rotationWeights[Index(goal)] = Math.Clamp(weight, 0f, 1f);

    private static int Index(AvatarIKGoal goal)
        => (uint)goal < 4u ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal), goal, "Not a limb.");
}
