namespace KZ.Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state): taken when every condition holds and, with an exit time, once
/// the state's normalised time has reached it. <see cref="Duration"/> is the cross-fade in seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(int destination, AnimatorCondition[] conditions, bool hasExitTime, float exitTime, float duration)
    {
        Destination = destination;
        Conditions = conditions;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        Duration = duration;
    }

    /// <summary>The index of the destination state in its layer.</summary>
    public int Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    public bool HasExitTime { get; }

    public float ExitTime { get; }

    public float Duration { get; }

    internal bool IsUnconditional => !HasExitTime && Conditions.Count == 0;
}
