using KZ.Engine;

namespace QRFramework;

/// <summary>
/// The bootstrap component of every scene that runs the game logic. The first one to start creates the
/// persistent host object "ILMgr"; each later one tells the running game that a new scene has started.
/// </summary>
public sealed class ILInit : Behaviour
{
    /// <summary>The statistics point reported each time a bootstrap component starts.</summary>
    public const string StartPoint = "ILInit_Start";

    private static readonly Lock singletonLock = new();

    /// <summary>The persistent object that carries the host; absent until the first bootstrap creates it.</summary>
    public static SceneObject? ILHostObject { get; private set; }

    protected override void OnStart()
    {
        PlayerStatTool.PlayerStat(StartPoint);
        if (ILHostObject is not null)
        {
            ILMgr.Instance?.InitScene();
            return;
        }

        // Two bootstrap components starting in one frame must still make one host.
        lock (singletonLock)
        {
            if (ILHostObject is null)
            {
                var host = new SceneObject(ILMgr.HostObjectName);
                SceneObject.KeepAcrossScenes(host);
                ILHostObject = host;
                host.AddComponent<ILMgr>();
            }
        }
    }

    /// <summary>Forgets the host object, so a test can start from a fresh process's state.</summary>
    internal static void Reset() => ILHostObject = null;
}
