namespace KZ.Engine.Skeletal;

/// <summary>A slot on a bone, drawn in the order slots are listed, showing one attachment (-1: none) in its colour.</summary>
public sealed record SlotData(string Name, int Bone, int Attachment, Color Color);
