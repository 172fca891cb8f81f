namespace QuorinHot;

/// <summary>The priority classes of bundles and the dependency closure used to load a bundle with what it needs.</summary>
public static partial class ABHelpers
{
    public const uint requiredInsideMaxPriority = 6;
    public const uint requiredMaxPriority = 9;
    public const uint optionalPriority = 100;
    public const string LocalePrefix = "lualocale_";

    public static bool IsInsideRequired(uint priority) => priority <= requiredInsideMaxPriority;

    public static bool IsRequired(uint priority) => priority <= requiredMaxPriority;

    public static bool IsOptional(uint priority) => priority >= optionalPriority;

    public static bool IsLuaBundle(string bundle) => bundle is not null && bundle.StartsWith("lua", StringComparison.Ordinal);

    /// <summary>
    /// The sources and every bundle they depend on, directly or not, depth first in listed order (a bundle
    /// before its dependencies); null when any of them has no catalogue entry.
    /// </summary>
    /// <returns>Bundle names in closure order, each mapped to its entry.</returns>
    public static OrderedDictionary<string, AB>? GetRelatedBundles(IABFetcher abFetcher, string[] sources)
    {
        ArgumentNullException.ThrowIfNull(abFetcher);
        ArgumentNullException.ThrowIfNull(sources);
        var related = new OrderedDictionary<string, AB>(StringComparer.OrdinalIgnoreCase);
        foreach (string source in sources)
        {
            AB? ab = abFetcher.GetAbByBundle(source);
            if (ab is null)
            {
                Logger.LogWarning("Failed to get related bundle: " + source);
                return null;
            }

            if (!AddRelated(abFetcher, ab, related))
            {
                return null;
            }
        }

        return related;
    }

    /// <summary>Adds the bundle and, unless it was already there, its dependencies; false when one has no entry.</summary>
    public static bool AddRelated(IABFetcher abFetcher, AB ab, OrderedDictionary<string, AB> relatedBundles)
    {
        ArgumentNullException.ThrowIfNull(abFetcher);
        ArgumentNullException.ThrowIfNull(ab);
        ArgumentNullException.ThrowIfNull(relatedBundles);
        if (!relatedBundles.TryAdd(ab.bundle, ab))
        {
            return true;
        }

        // An explicit stack keeps the depth-first order without letting a long dependency chain overflow the thread's stack.
        var pending = new Stack<(AB Ab, int Next)>();
        pending.Push((ab, 0));
        while (pending.Count > 0)
        {
            (AB current, int next) = pending.Pop();
            if (next >= current.dependencies.Length)
            {
                continue;
            }

            pending.Push((current, next + 1));
            string name = current.dependencies[next];
            AB? dependency = abFetcher.GetAbByBundle(name);
            if (dependency is null)
            {
                Logger.LogWarning("Failed to get dependency bundle: " + name);
                return false;
            }

            if (relatedBundles.TryAdd(dependency.bundle, dependency))
            {
                pending.Push((dependency, 0));
            }
        }

        return true;
    }
}
