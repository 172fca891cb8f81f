using KZ.Engine;

namespace QRFramework;

/// <summary>Base of the managers registered with <see cref="AppFacade"/>; each is reached through the registry.</summary>
public abstract class AbstractManager<T> : Behaviour where T : class
{
    /// <summary>The registered manager; absent until the registry has created it.</summary>
    public static T? Instance => AppFacade.Instance.GetManager<T>();
}
