/// <summary>A plain record offered to the game code for its skill calculations.</summary>
public sealed class Skillcal
{
    public int F { get; set; }

    public string? SC { get; set; }
}
