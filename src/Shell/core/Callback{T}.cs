namespace QuorinHot;

/// <summary>A notice with one value, such as the name of a bundle that has finished.</summary>
public delegate void Callback<in T>(T arg);
