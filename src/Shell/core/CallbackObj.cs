namespace QuorinHot;

/// <summary>A notice that carries a loaded asset.</summary>
public delegate void CallbackObj(object? obj);
