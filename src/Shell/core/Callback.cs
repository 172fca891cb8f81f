namespace QuorinHot;

/// <summary>A notice without arguments, such as the end of the download run.</summary>
public delegate void Callback();
