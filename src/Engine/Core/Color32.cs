namespace KZ.Engine;

/// <summary>A colour with one byte per channel, the layout of texture pixels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255);
