using KZ.Engine.Documents;

namespace KZ.Engine;

/// <summary>Loads scenes by name from the registered sources, replacing the loaded ones.</summary>
public sealed class SceneLoader
{
    private readonly World world;
    private readonly List<ISceneSource> sources = [];
    private readonly List<SceneLoadOperation> loading = [];

    internal SceneLoader(World world)
    {
        this.world = world;
        Code = new CodeSceneSource();
        sources.Add(Code);
        sources.Add(new DocumentSceneSource());
    }

    /// <summary>The source for scenes built by code; asked first, before scene documents of open bundles and the package.</summary>
    public CodeSceneSource Code { get; }

    /// <summary>Raised after a scene was built and became the active one.</summary>
    public event Action<Scene>? SceneLoaded;

    public void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        sources.Add(source);
    }

    public void RemoveSource(ISceneSource source) => sources.Remove(source);

    public bool HasScene(string sceneName)
    {
        foreach (ISceneSource source in sources)
        {
            if (source.Prepare(sceneName) is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Loads a scene; the swap happens at the end of the current frame.</summary>
    public SceneLoadOperation Load(string sceneName) => LoadAsync(sceneName);

    public SceneLoadOperation LoadAsync(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        foreach (ISceneSource source in sources)
        {
            IScenePreparation? preparation = source.Prepare(sceneName);
            if (preparation is not null)
            {
                var operation = new SceneLoadOperation(sceneName, preparation);
                loading.Add(operation);
                return operation;
            }
        }

        throw new InvalidOperationException($"Scene '{sceneName}' is not in any scene source.");
    }

    public bool IsLoading => loading.Count > 0;

    /// <summary>At the end of a frame: swaps in the first prepared scene whose activation is allowed.</summary>
    internal void ActivatePending()
    {
        for (int i = 0; i < loading.Count; i++)
        {
            SceneLoadOperation operation = loading[i];
            if (!operation.ReadyToActivate)
            {
                continue;
            }

            loading.RemoveAt(i);
            var scene = new Scene(operation.SceneName);
            world.ReplaceScenes(scene);
            try
            {
                operation.Preparation.Build(scene);
            }
            catch (Exception error)
            {
                EngineLog.Error($"Scene '{operation.SceneName}' failed to build: {error.Message}");
                EngineLog.Exception(error);
            }

            operation.MarkDone();
            SceneLoaded?.Invoke(scene);
            return;
        }
    }
}
