namespace KZ.Engine.Animation;

/// <summary>A state of a controller's layer: the clip it plays at its speed, its behaviours and its transitions.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, string layerName, AnimationClip clip, float speed, StateBehaviourEntry[] behaviours)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Behaviours = behaviours;
        ShortNameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layerName + "." + name);
    }

    public string Name { get; }

    public int ShortNameHash { get; }

    public int FullPathHash { get; }

    public AnimationClip Clip { get; }

    public float Speed { get; }

    public IReadOnlyList<StateBehaviourEntry> Behaviours { get; }

    public IReadOnlyList<AnimatorStateTransition> Transitions { get; internal set; } = [];

    public override string ToString() => Name;
}
