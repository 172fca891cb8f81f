/// <summary>A list of <see cref="Skillcal"/> records, as the game code reads and writes them in JSON.</summary>
public sealed class SkillCalData
{
#pragma warning disable CA2227, CA1002 // The game code assigns and fills the list itself.
    public List<Skillcal> data = [];
#pragma warning restore CA2227, CA1002
}
