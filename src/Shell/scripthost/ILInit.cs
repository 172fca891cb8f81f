using KZ.Engine;

namespace QRFramework;

/// <summary>
/// The bootstrap component of every scene that runs the game logic. The first one to start in a run creates the
/// persistent host object "ILMgr"; each later one tells the running game that a new scene has started.
/// </summary>
public sealed class ILInit : Behaviour
{
    /// <summary>The statistics point reported each time a bootstrap component starts.</summary>
    public const string StartPoint = "ILInit_Start";

    /// <summary>The current run's persistent object that carries the host; absent until its first bootstrap creates it.</summary>
    public static SceneObject? ILHostObject => RunServices.Current.Find<RunState>()?.Host;

    protected override void OnStart()
    {
        PlayerStatTool.PlayerStat(StartPoint);
        if (ILHostObject is not null)
        {
            ILMgr.Instance?.InitScene();
            return;
        }

        // Starts run one after another on the main thread, so a second bootstrap of the same frame finds this host.
        var host = new SceneObject(ILMgr.HostObjectName);
        SceneObject.KeepAcrossScenes(host);
        RunServices.Current.Get<RunState>().Host = host;
        host.AddComponent<ILMgr>();
    }

    private sealed class RunState
    {
        public SceneObject? Host;
    }
}
