namespace QuorinHot;

/// <summary>A notice without arguments, such as the end of the download run.</summary>
public delegate void Callback();

/// <summary>A notice with one value, such as the name of a bundle that has finished.</summary>
public delegate void Callback<in T>(T arg);
