namespace QuorinHot;

/// <summary>A notice with two values, such as a bundle's name and priority.</summary>
public delegate void Callback2<in T1, in T2>(T1 arg1, T2 arg2);
