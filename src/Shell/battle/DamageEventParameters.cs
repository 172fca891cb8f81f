/// <summary>What a damage event tells the game: the character and the kind of its action.</summary>
public sealed class DamageEventParameters
{
    public int id { get; set; }

    public int skillSpecies { get; set; }
}
