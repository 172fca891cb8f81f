using System.Globalization;
using System.Numerics;
using KZ.Engine.Documents;

namespace KZ.Engine.Pools;

/// <summary>
/// The instances of one template in a pool, and the settings that govern them: how many are made in
/// advance, an optional limit (with reuse of the oldest spawned instance at the limit), and culling of
/// despawned instances above a count. Settings are read when instances are made, spawned and culled.
/// </summary>
public sealed class TemplatePool
{
    /// <summary>Instances created, despawned, when the template pool is added to its pool.</summary>
    public int preloadAmount = 1;

    /// <summary>Whether <see cref="limitAmount"/> caps the number of instances.</summary>
    public bool limitInstances;

    public int limitAmount = 100;

    /// <summary>At the limit, reuse the instance spawned longest ago instead of refusing the spawn.</summary>
    public bool limitFIFO;

    /// <summary>Whether surplus despawned instances are destroyed over time.</summary>
    public bool cullDespawned;

    /// <summary>Culling stops once the template pool holds this many instances (spawned ones are never culled).</summary>
    public int cullAbove = 50;

    /// <summary>Seconds of game time between two culling passes.</summary>
    public float cullDelay = 60f;

    /// <summary>Most instances destroyed in one culling pass, so a large surplus goes away over several passes.</summary>
    public int cullMaxPerPass = 5;

    private readonly List<Transform> spawned = [];
    private readonly List<Transform> despawned = [];
    private readonly Vector3 templatePosition;
    private readonly Quaternion templateRotation;
    private readonly Vector3 templateScale;
    private double nextCull;
    private int created;

    /// <summary>A template pool whose instances are copies of <paramref name="template"/>'s object, named after it.</summary>
    public TemplatePool(Transform template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Template = template;
        Name = template.SceneObject.Name;
        templatePosition = template.LocalPosition;
        templateRotation = template.LocalRotation;
        templateScale = template.LocalScale;
    }

    public Transform Template { get; }

    /// <summary>The template's name at the time the template pool was made; spawns ask for it.</summary>
    public string Name { get; }

    public ObjectPool? Pool { get; private set; }

    public int SpawnedCount => spawned.Count;

    public int DespawnedCount => despawned.Count;

    public int TotalCount => spawned.Count + despawned.Count;

    public IReadOnlyList<Transform> Spawned => spawned;

    public IReadOnlyList<Transform> Despawned => despawned;

    internal void Attach(ObjectPool pool, double now)
    {
        Pool = pool;
        nextCull = now + cullDelay;
    }

    internal void Preload()
    {
        int count = limitInstances ? Math.Min(preloadAmount, limitAmount) : preloadAmount;
        for (int i = 0; i < count; i++)
        {
            Transform? instance = Create();
            if (instance is null)
            {
                return;
            }

            instance.SceneObject.SetActive(false);
            despawned.Add(instance);
        }
    }

    internal Transform? Spawn(Transform parent)
    {
        DropDestroyed();
        Transform? instance;
        if (despawned.Count > 0)
        {
            instance = despawned[^1];
            despawned.RemoveAt(despawned.Count - 1);
        }
        else if (limitInstances && TotalCount >= limitAmount)
        {
            if (!limitFIFO || spawned.Count == 0)
            {
                EngineLog.Warning($"Pool '{Pool?.PoolName}': template '{Name}' is at its limit of {limitAmount} instances.");
                return null;
            }

            // The oldest instance is taken back first, so its behaviours see a despawn and a fresh spawn.
            instance = spawned[0];
            spawned.RemoveAt(0);
            instance.SceneObject.SetActive(false);
        }
        else
        {
            instance = Create();
            if (instance is null)
            {
                return null;
            }
        }

        instance.SetParent(parent);
        instance.LocalPosition = templatePosition;
        instance.LocalRotation = templateRotation;
        instance.LocalScale = templateScale;
        spawned.Add(instance);
        instance.SceneObject.SetActive(true);
        return instance;
    }

    internal bool Despawn(Transform instance)
    {
        if (!spawned.Remove(instance))
        {
            return false;
        }

        instance.SceneObject.SetActive(false);
        if (Pool is not null && Pool.IsAlive)
        {
            instance.SetParent(Pool.Root);
        }

        despawned.Add(instance);
        return true;
    }

    internal bool IsSpawned(Transform instance) => spawned.Contains(instance);

    internal void CullIfDue(double now)
    {
        if (!cullDespawned || now < nextCull)
        {
            return;
        }

        nextCull = now + cullDelay;
        DropDestroyed();
        int removed = 0;
        while (despawned.Count > 0 && TotalCount > cullAbove && removed < cullMaxPerPass)
        {
            Transform oldest = despawned[0];
            despawned.RemoveAt(0);
            Pool?.Disown(oldest);
            SceneObject.Destroy(oldest.SceneObject);
            removed++;
        }
    }

    private Transform? Create()
    {
        if (Template.SceneObject.IsDestroyed)
        {
            EngineLog.Warning($"Pool '{Pool?.PoolName}': the template of '{Name}' was destroyed; no instance is made.");
            return null;
        }

        Transform instance = Instantiator.Clone(Template.SceneObject, Pool?.Root).Transform;
        created++;
        instance.SceneObject.Name = Name + created.ToString("000", CultureInfo.InvariantCulture);
        Pool?.Own(instance, this);
        return instance;
    }

    // Instances the game destroyed itself are forgotten rather than handed out again.
    private void DropDestroyed()
    {
        RemoveDestroyed(spawned);
        RemoveDestroyed(despawned);
    }

    private void RemoveDestroyed(List<Transform> instances)
    {
        for (int i = instances.Count - 1; i >= 0; i--)
        {
            if (instances[i].SceneObject.IsDestroyed)
            {
                Pool?.Disown(instances[i]);
                instances.RemoveAt(i);
            }
        }
    }
}
