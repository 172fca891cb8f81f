using KZ.Engine;
using QuorinHot;

namespace QRFramework;

/// <summary>
/// One component of a type in the current run's scenes: the one found there, or one added to an object named
/// after the type (created when missing). A destroyed instance is forgotten and the next access finds or makes another.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : Component, new()
{
    public static T Instance
    {
        get
        {
            T? known = RunInstance<T>.Value;
            if (known is not null && known.IsAlive)
            {
                return known;
            }

            T? found = SceneObject.FindComponent<T>();
            RunInstance<T>.Value = found;
            if (SceneObject.FindComponents<T>().Count > 1)
            {
                EngineLog.Error("More than 1!");
                return found!;
            }

            if (found is null)
            {
                string name = typeof(T).Name;
                SceneObject host = SceneObject.Find(name) ?? new SceneObject(name);
                found = host.AddComponent<T>();
                RunInstance<T>.Value = found;
            }

            return found;
        }
    }

    protected override void OnDestroy()
    {
        if (this is T self)
        {
            RunInstance<T>.Forget(self);
        }
    }
}
