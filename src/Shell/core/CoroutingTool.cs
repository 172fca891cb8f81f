using KZ.Engine;

namespace QuorinHot;

/// <summary>A component kept across scene changes that the game logic runs routines on.</summary>
public sealed class CoroutingTool : Behaviour
{
    /// <summary>The tool created last in the current run.</summary>
    public static CoroutingTool? Instance => RunInstance<CoroutingTool>.Value;

    protected override void OnCreate()
    {
        RunInstance<CoroutingTool>.Value = this;
        SceneObject.KeepAcrossScenes(SceneObject);
    }
}
