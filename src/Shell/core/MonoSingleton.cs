using KZ.Engine;

namespace QRFramework;

/// <summary>
/// One component of a type in the loaded scenes: the one found there, or one added to an object named after
/// the type (created when missing). A destroyed instance is forgotten and the next access finds or makes another.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : Component, new()
{
    private static T? mInstance;

    public static T Instance
    {
        get
        {
            if (mInstance is not null && mInstance.IsAlive)
            {
                return mInstance;
            }

            mInstance = SceneObject.FindComponent<T>();
            if (SceneObject.FindComponents<T>().Count > 1)
            {
                EngineLog.Error("More than 1!");
                return mInstance!;
            }

            if (mInstance is null)
            {
                string name = typeof(T).Name;
                SceneObject host = SceneObject.Find(name) ?? new SceneObject(name);
                mInstance = host.AddComponent<T>();
            }

            return mInstance;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }
}
