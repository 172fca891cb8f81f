using KZ.Engine;

namespace QuorinHot;

/// <summary>A component kept across scene changes that the game logic runs routines on.</summary>
public sealed class CoroutingTool : Behaviour
{
    /// <summary>The tool created last.</summary>
    public static CoroutingTool? Instance { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        SceneObject.KeepAcrossScenes(SceneObject);
    }

    /// <summary>Forgets the instance, so a test can start from a fresh process's state.</summary>
    internal static void ResetInstance() => Instance = null;
}
