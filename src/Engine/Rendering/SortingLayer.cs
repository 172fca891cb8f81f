namespace KZ.Engine.Rendering;

/// <summary>One sorting layer: the name content uses and the id renderers keep, which stays put when layers are reordered.</summary>
public readonly record struct SortingLayer(string Name, int Id);
