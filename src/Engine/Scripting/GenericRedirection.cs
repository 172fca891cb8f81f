namespace KZ.Engine.Scripting;

/// <summary>
/// Takes over a generic engine method with one type parameter: <paramref name="argument"/> is the object the
/// method was called on, <paramref name="typeArgument"/> its type argument; the result replaces the method's.
/// </summary>
public delegate object? GenericRedirection(object? argument, Type typeArgument);
