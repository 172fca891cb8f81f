using KZ.Engine;

namespace QRFramework;

/// <summary>
/// The registry of the long-lived managers: components on the persistent "GameManager" object, keyed by
/// their simple type name ("SoundManager", "NetworkManager"). The game logic looks them up by the same keys.
/// Each run has its own registry (<see cref="Singleton{T}"/>).
/// </summary>
public sealed partial class AppFacade : Singleton<AppFacade>
{
    public const string GameManagerName = "GameManager";

    private readonly Dictionary<string, object?> m_Managers = new(StringComparer.Ordinal);

    private SceneObject? m_GameManager;

    /// <summary>The object the managers live on, found by name when first needed and kept across scene changes.</summary>
    public SceneObject? GameManager
    {
        get
        {
            if (m_GameManager is null || m_GameManager.IsDestroyed)
            {
                m_GameManager = SceneObject.Find(GameManagerName);
                if (m_GameManager is not null)
                {
                    SceneObject.KeepAcrossScenes(m_GameManager);
                }
            }

            return m_GameManager;
        }
    }

    /// <summary>The registered T, or a new T added to the manager object and registered.</summary>
    public T RegisterManager<T>() where T : Component, new()
    {
        string key = typeof(T).Name;
        if (m_Managers.TryGetValue(key, out object? stored) && stored is Component { IsAlive: true })
        {
            return Cast<T>(key, stored);
        }

        SceneObject host = GameManager
            ?? throw new InvalidOperationException($"Cannot register {key}: there is no scene object named \"{GameManagerName}\".");
        T manager = host.AddComponent<T>();
        m_Managers[key] = manager;
        return manager;
    }

    /// <summary>The manager stored under T's simple name, as it is (also when its object was destroyed), or none.</summary>
    public T? GetManager<T>() where T : class
    {
        string key = typeof(T).Name;
        return m_Managers.TryGetValue(key, out object? stored) && stored is not null ? Cast<T>(key, stored) : null;
    }

    public void RemoveManager<T>()
    {
        string key = typeof(T).Name;
        if (!m_Managers.Remove(key, out object? stored))
        {
            return;
        }

        if (stored is Behaviour behaviour)
        {
            Component.Destroy(behaviour);
        }
    }

    /// <summary>Brings up the managers of the running game; called once when the game logic has been loaded.</summary>
    public void StartUp() => RegisterStartUpManagers();

    /// <summary>
    /// Registers the sound manager, then the network manager; implemented in the part of this class that
    /// comes with those managers, so the registry builds without them.
    /// </summary>
    partial void RegisterStartUpManagers();

    private static T Cast<T>(string key, object stored) where T : class =>
        stored as T ?? throw new InvalidOperationException(
            $"The manager registered as '{key}' is a {stored.GetType().FullName}, not a {typeof(T).FullName}.");
}
