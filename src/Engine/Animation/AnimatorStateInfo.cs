namespace KZ.Engine.Animation;

/// <summary>
/// What a layer plays now: the state's hashes, whether its clip loops, its normalised time (whole cycles
/// plus the fraction; a state that does not loop keeps counting past 1), its length in seconds and speed.
/// </summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, int FullPathHash, bool Loop, float NormalizedTime, float Length, float Speed)
{
    /// <summary>The state's name hash (its short name's, as the content names states).</summary>
    public int NameHash => ShortNameHash;

    /// <summary>Whether this is the state of that short name or of that "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int hash = Animator.StringToHash(name);
        return hash == ShortNameHash || hash == FullPathHash;
    }
}
