namespace FormationRun.Engine.Animation;

/// <summary>
/// The joints of a character figure, in parent-before-child order. "UpperArm" is the shoulder,
/// "LowerArm" the elbow, "UpperLeg" the hip socket, "LowerLeg" the knee; left is -X.
/// </summary>
public enum SkeletonJoint
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    UpperArmL,
    LowerArmL,
    HandL,
    UpperArmR,
    LowerArmR,
    HandR,
    UpperLegL,
    LowerLegL,
    FootL,
    UpperLegR,
    LowerLegR,
    FootR,
}
