namespace KZ.Engine;

/// <summary>
/// An asynchronous scene load. Progress runs to 0.9 while the scene is prepared and stays there while
/// <see cref="AllowActivation"/> is false; the swap happens at the end of a frame, then progress is 1.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private readonly IScenePreparation preparation;
    private bool done;

    internal SceneLoadOperation(string sceneName, IScenePreparation preparation)
    {
        SceneName = sceneName;
        this.preparation = preparation;
    }

    public string SceneName { get; }

    /// <summary>When false the prepared scene waits; set it to let the swap happen.</summary>
    public bool AllowActivation { get; set; } = true;

    public override bool IsDone => done;

    public override float Progress => done ? 1f : Math.Clamp(preparation.Progress, 0f, 1f) * 0.9f;

    internal bool ReadyToActivate => !done && AllowActivation && preparation.IsReady;

    internal IScenePreparation Preparation => preparation;

    internal void MarkDone()
    {
        done = true;
        RaiseCompleted();
    }
}
