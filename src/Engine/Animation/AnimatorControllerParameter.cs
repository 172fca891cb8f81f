namespace KZ.Engine.Animation;

/// <summary>One parameter a controller declares, with the value every animator starts from.</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultFloat, int DefaultInt, bool DefaultBool)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}
