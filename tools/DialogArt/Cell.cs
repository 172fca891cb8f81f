namespace KZ.Tools.DialogArt;

/// <summary>A sprite's rectangle in the atlas picture, from its top-left corner, and its slicing border.</summary>
internal readonly record struct Cell(string Name, int X, int Y, int Width, int Height, int Left = 0, int Bottom = 0, int Right = 0, int Top = 0);
