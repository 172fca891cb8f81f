using System.Collections.Concurrent;
using System.Reflection;

namespace KZ.Engine.Java;

/// <summary>One run's Java-side classes by Java name, and the message receivers its components were asked for.</summary>
internal sealed class JavaClassTable
{
    public ConcurrentDictionary<string, IJavaClass> Classes { get; } = new(StringComparer.Ordinal);

    // Per run rather than per process: the receivers' types include the game logic's, whose code is unloaded with the run.
    public ConcurrentDictionary<(Type, string), MethodInfo?> Receivers { get; } = new();

    /// <summary>Takes <paramref name="implementation"/> off the table, unless another was registered over it since.</summary>
    public void Unregister(string javaName, IJavaClass implementation) =>
        Classes.TryRemove(new KeyValuePair<string, IJavaClass>(javaName, implementation));
}
