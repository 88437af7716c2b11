namespace Kestrane.Platform.Animation;

/// <summary>A limb whose end an inverse-kinematics pass can aim.</summary>
public enum AvatarIKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}
