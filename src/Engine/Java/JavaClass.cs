/*
 * Looks a Java name up through JavaBridge once, in the constructor, and forwards each static call
 * or field read to the implementation found there, so a class registered later under the same name
 * doesn't reach a handle already open.
 */
namespace KZ.Engine.Java;

/// <summary>A handle on a registered Java class, opened by its Java name.</summary>
public sealed class JavaClass : IDisposable
{
    private IJavaClass? implementation;

    public JavaClass(string javaName)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaName);
        if (!JavaBridge.TryGetClass(javaName, out IJavaClass found))
        {
            throw new JavaException($"java.lang.ClassNotFoundException: {javaName}");
        }

        Name = javaName;
        implementation = found;
    }

    public string Name { get; }

    public void CallStatic(string method, params object?[] args) => Open().CallStatic(method, args);

    public T CallStatic<T>(string method, params object?[] args) => Convert<T>(Open().CallStatic(method, args), method);

    public T GetStatic<T>(string field) => Convert<T>(Open().GetStatic(field), field);

    public void Dispose() => implementation = null;

    private IJavaClass Open() => implementation ?? throw new ObjectDisposedException(Name);

    /// <summary>
    /// No numeric conversion is made: a boxed long asked for as int throws. Null passes where T
    /// admits it, so it comes back for string but throws for int.
    /// </summary>
    private T Convert<T>(object? value, string member) => value switch
    {
        T typed => typed,
        null when default(T) is null => default!,
        _ => throw new JavaException($"{Name}.{member} returned {value?.GetType().Name ?? "null"}, not {typeof(T).Name}."),
    };
}
