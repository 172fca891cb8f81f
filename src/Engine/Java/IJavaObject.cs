namespace KZ.Engine.Java;

/// <summary>An object on the Java side (the app's activity, for example): instance methods by name.</summary>
public interface IJavaObject
{
    object? Call(string method, object?[] args);
}
