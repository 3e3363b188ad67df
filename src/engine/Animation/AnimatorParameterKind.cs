/*
 * Labels an Animator parameter's stored float; Float, being zero, is the default.
 */
namespace FormationRun.Engine.Animation;

public enum AnimatorParameterKind
{
    Float,
    Bool,
}
