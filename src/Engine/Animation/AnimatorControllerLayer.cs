namespace KZ.Engine.Animation;

/// <summary>One layer of a controller: its states, the one entered first and the transitions that leave any state.</summary>
public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(string name, float weight, AnimatorState[] states, int entry, AnimatorStateTransition[] anyState)
    {
        Name = name;
        Weight = weight;
        States = states;
        Entry = entry;
        AnyStateTransitions = anyState;
    }

    public string Name { get; }

    /// <summary>How strongly the layer's curves override the layers before it (0..1).</summary>
    public float Weight { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>The index of the state the layer enters first.</summary>
    public int Entry { get; }

    /// <summary>Transitions asked before the current state's own; one that leads to the current state is skipped.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions { get; }
}
