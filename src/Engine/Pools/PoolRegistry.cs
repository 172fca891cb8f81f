namespace KZ.Engine.Pools;

/// <summary>
/// The object pools of the current run by name. A pool is a scene object whose transform is the root its
/// instances live under; destroying that object (or the world) removes the pool from here.
/// </summary>
public static class PoolRegistry
{
    private static Dictionary<string, ObjectPool> ByName => RunServices.Current.Get<PoolTable>().ByName;

    public static bool Has(string name) => Get(name) is not null;

    public static ObjectPool? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Dictionary<string, ObjectPool> byName = ByName;
        if (!byName.TryGetValue(name, out ObjectPool? pool))
        {
            return null;
        }

        if (pool.IsAlive)
        {
            return pool;
        }

        byName.Remove(name);
        return null;
    }

    /// <summary>A new, empty pool on a new scene object named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidOperationException">A pool of that name exists.</exception>
    public static ObjectPool Create(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Has(name))
        {
            throw new InvalidOperationException($"A pool named '{name}' exists already; destroy it first.");
        }

        var host = new SceneObject(name);
        ObjectPool pool = host.AddComponent<ObjectPool>();
        pool.PoolName = name;
        ByName[name] = pool;
        return pool;
    }

    /// <summary>Destroys the pool of that name with its instances; nothing when there is none.</summary>
    public static void Destroy(string name)
    {
        ObjectPool? pool = Get(name);
        if (pool is null)
        {
            return;
        }

        ByName.Remove(name);
        SceneObject.Destroy(pool.SceneObject);
    }

    internal static void Forget(ObjectPool pool)
    {
        Dictionary<string, ObjectPool> byName = ByName;
        if (pool.PoolName is string name && byName.TryGetValue(name, out ObjectPool? held) && ReferenceEquals(held, pool))
        {
            byName.Remove(name);
        }
    }

    private sealed class PoolTable
    {
        public Dictionary<string, ObjectPool> ByName { get; } = new(StringComparer.Ordinal);
    }
}
