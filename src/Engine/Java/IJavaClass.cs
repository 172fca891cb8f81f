namespace KZ.Engine.Java;

/// <summary>A class on the Java side: static methods and fields by name.</summary>
public interface IJavaClass
{
    object? CallStatic(string method, object?[] args);

    object? GetStatic(string field);
}
