using System.Collections;
using System.Globalization;
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Pools;
using QRFramework;
using QuorinHot;

/// <summary>
/// The game's three pools of reusable scene objects: models ("Modle"), skill effects ("Skill") and sound
/// players ("Audio"). The first spawn of a name loads the template "{name}.prefab" from the bundles, turns
/// the copy into the pool's template and adds it with the pool's settings.
/// </summary>
public sealed class ObjectFactory : MonoSingleton<ObjectFactory>
{
    public const string modlePoolName = "Modle";
    public const string skillPoolName = "Skill";
    public const string audioPoolName = "Audio";

    /// <summary>Marker the engine appends to the names of instantiated copies.</summary>
    public const string CloneMarker = "(Clone)";

    public static readonly Vector3 ModlePosition = new(0, 0, 7000);
    public static readonly Vector3 AudioPosition = new(0, 0, 7000);
    public static readonly Vector3 SkillPosition = new(0, 0, 8000);

    /// <summary>The model pool.</summary>
    public ObjectPool pool { get; private set; } = null!;

    public ObjectPool skillPool { get; private set; } = null!;

    public ObjectPool audioPool { get; private set; } = null!;

    public Transform? Spawn(string name)
    {
        if (!CheckName(name))
        {
            return null;
        }

        if (!pool.Contains(name))
        {
            CreateModlePool(name);
        }

        return pool.Spawn(name, pool.Root);
    }

    public Transform? SpawnSkill(string name)
    {
        if (!CheckName(name))
        {
            return null;
        }

        if (!skillPool.Contains(name))
        {
            CreateSkillPool(name, null);
        }

        return skillPool.Spawn(name, skillPool.Root);
    }

    /// <summary>A sound player; its instance lives under the skill pool's root, not the sound pool's.</summary>
    public Transform? SpawnAudio(string name)
    {
        if (!CheckName(name))
        {
            return null;
        }

        if (!audioPool.Contains(name))
        {
            CreateAudioPool(name);
        }

        return audioPool.Spawn(name, skillPool.Root);
    }

    public void Despawn(Transform instance) => pool.Despawn(instance);

    public void DespawnSkill(Transform instance) => skillPool.Despawn(instance);

    public void DespawnAudio(Transform instance) => audioPool.Despawn(instance);

    /// <summary>Makes sure the skill pool holds the template, then calls back with the name (at once when it already did).</summary>
    public void LoadSkill(string name, Callback<string>? CompleteAction)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!skillPool.Contains(name))
        {
            CreateSkillPool(name, CompleteAction);
        }
        else
        {
            CompleteAction?.Invoke(name);
        }
    }

    public void CreateModlePool(string name) =>
        StartRoutine(CreatePool(name, pool, true, ModlePosition, ConfigureModle));

    public void CreateAudioPool(string name) =>
        StartRoutine(CreatePool(name, audioPool, true, AudioPosition, ConfigureAudio));

    /// <summary>Makes a skill template; <paramref name="callback"/> comes once the template object was made, before it joins the pool.</summary>
    public void CreateSkillPool(string name, Callback<string>? callback) =>
        StartRoutine(CreatePool(name, skillPool, false, SkillPosition, templatePool =>
        {
            ConfigureSkill(templatePool);
            callback?.Invoke(name);
        }));

    /// <summary>A new pool of that name under this component, replacing one of that name.</summary>
    public ObjectPool InitPool(string poolNmae)
    {
        ArgumentNullException.ThrowIfNull(poolNmae);
        if (PoolRegistry.Has(poolNmae))
        {
            PoolRegistry.Destroy(poolNmae);
        }

        ObjectPool created = PoolRegistry.Create(poolNmae);
        created.Root.SetParent(Transform);
        return created;
    }

    /// <summary>Makes the template of <paramref name="name"/> in <paramref name="pool"/>; everything up to adding it runs at once.</summary>
    public IEnumerator CreatePool(string name, ObjectPool pool, bool Active, Vector3 position, Action<TemplatePool> configure)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pool);
        ArgumentNullException.ThrowIfNull(configure);
        return CreatePoolSteps(name, pool, Active, position, configure);
    }

    protected override void OnCreate()
    {
        pool = InitPool(modlePoolName);
        skillPool = InitPool(skillPoolName);
        audioPool = InitPool(audioPoolName);
    }

    private static void ConfigureModle(TemplatePool templatePool) => Configure(templatePool, limitFIFO: false, cullAbove: 10, cullDelay: 3);

    private static void ConfigureAudio(TemplatePool templatePool) => Configure(templatePool, limitFIFO: false, cullAbove: 10, cullDelay: 1);

    private static void ConfigureSkill(TemplatePool templatePool) => Configure(templatePool, limitFIFO: true, cullAbove: 5, cullDelay: 1);

    /// <summary>The settings the three pools share, with the three in which they differ.</summary>
    private static void Configure(TemplatePool templatePool, bool limitFIFO, int cullAbove, float cullDelay)
    {
        templatePool.preloadAmount = 1;
        templatePool.limitInstances = false;
        templatePool.limitAmount = 5;
        templatePool.limitFIFO = limitFIFO;
        templatePool.cullDespawned = true;
        templatePool.cullAbove = cullAbove;
        templatePool.cullDelay = cullDelay;
    }

    private static bool CheckName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Logger.LogError(" name error");
            return false;
        }

        return true;
    }

    private static IEnumerator CreatePoolSteps(string name, ObjectPool pool, bool active, Vector3 position, Action<TemplatePool> configure)
    {
        string templateName = string.Format(CultureInfo.InvariantCulture, "{0}.prefab", name);
        ResManager? resources = ResManager.Instance;
        SceneObject? template = resources?.LoadGo(templateName, typeof(SceneObject), null);
        if (template is null)
        {
            Logger.LogError("The template does not exist: " + name + (resources is null ? " (no ResManager)" : ""));
            yield break;
        }

        if (template.Name.Contains(CloneMarker, StringComparison.Ordinal))
        {
            template.Name = template.Name.Replace(CloneMarker, "", StringComparison.Ordinal);
            template.Transform.Position = position;
            template.SetActive(active);
            if (template.Name != name)
            {
                Logger.LogError("The template's name differs from the requested name: " + name + " (" + template.Name + ")");
                yield break;
            }
        }

        var templatePool = new TemplatePool(template.Transform);
        configure(templatePool);
        pool.Add(templatePool);
        yield return WaitEndOfFrame.Instance;
    }
}
