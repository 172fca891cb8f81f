namespace KZ.Engine.Pools;

/// <summary>
/// One named pool: template pools by template name, their instances under this object's transform, and the
/// culling of surplus despawned instances, checked per template pool every <see cref="TemplatePool.cullDelay"/>
/// seconds of game time.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    private readonly Dictionary<string, TemplatePool> byName = new(StringComparer.Ordinal);
    private readonly List<TemplatePool> templatePools = [];
    private readonly Dictionary<Transform, TemplatePool> owners = new(ReferenceEqualityComparer.Instance);

    /// <summary>The name the pool is registered under in <see cref="PoolRegistry"/>.</summary>
    public string? PoolName { get; internal set; }

    /// <summary>The transform the instances are kept under.</summary>
    public Transform Root => Transform;

    public IReadOnlyList<TemplatePool> TemplatePools => templatePools;

    public bool Contains(string templateName) => templateName is not null && byName.ContainsKey(templateName);

    public TemplatePool? Get(string templateName) =>
        templateName is not null && byName.TryGetValue(templateName, out TemplatePool? found) ? found : null;

    /// <summary>Adds a template pool and creates its preloaded instances; false when the pool holds that template already.</summary>
    public bool Add(TemplatePool templatePool)
    {
        ArgumentNullException.ThrowIfNull(templatePool);
        if (templatePool.Pool is not null)
        {
            throw new InvalidOperationException($"Template pool '{templatePool.Name}' belongs to another pool already.");
        }

        if (!byName.TryAdd(templatePool.Name, templatePool))
        {
            EngineLog.Warning($"Pool '{PoolName}' holds template '{templatePool.Name}' already; the second one is ignored.");
            return false;
        }

        templatePool.Attach(this, Time.TimeAsDouble);
        templatePools.Add(templatePool);
        templatePool.Preload();
        return true;
    }

    /// <summary>
    /// An instance of the template under <paramref name="parent"/> (the pool's root when absent), active and
    /// placed as the template is; null when the pool has no such template or its limit allows no other.
    /// </summary>
    public Transform? Spawn(string templateName, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(templateName);
        TemplatePool? templatePool = Get(templateName);
        if (templatePool is null)
        {
            EngineLog.Warning($"Pool '{PoolName}' has no template '{templateName}' to spawn.");
            return null;
        }

        return templatePool.Spawn(parent ?? Root);
    }

    /// <summary>Gives an instance back: it is deactivated and kept under the pool's root for the next spawn.</summary>
    public void Despawn(Transform instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!owners.TryGetValue(instance, out TemplatePool? templatePool) || !templatePool.Despawn(instance))
        {
            EngineLog.Warning($"Pool '{PoolName}': '{instance.SceneObject.Name}' is not a spawned instance of this pool.");
        }
    }

    /// <summary>Whether the transform is an instance of this pool that is currently spawned.</summary>
    public bool IsSpawned(Transform instance) =>
        instance is not null && owners.TryGetValue(instance, out TemplatePool? templatePool) && templatePool.IsSpawned(instance);

    internal void Own(Transform instance, TemplatePool templatePool) => owners[instance] = templatePool;

    internal void Disown(Transform instance) => owners.Remove(instance);

    protected override void OnUpdate()
    {
        double now = Time.TimeAsDouble;
        for (int i = 0; i < templatePools.Count; i++)
        {
            templatePools[i].CullIfDue(now);
        }
    }

    protected override void OnDestroy() => PoolRegistry.Forget(this);
}
