/*
 * Keeps build callbacks by case-sensitive scene name and hands them out as preparations that are
 * ready at once, so the callback runs only when Build is called.
 */
namespace KZ.Engine;

/// <summary>Scenes built by code, registered by name.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public void Register(string sceneName, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(build);
        // Registering a name again replaces its earlier builder.
        builders[sceneName] = build;
    }

    public IScenePreparation? Prepare(string sceneName) =>
        builders.TryGetValue(sceneName, out Action<Scene>? build) ? new Ready(build) : null;

    private sealed class Ready(Action<Scene> build) : IScenePreparation
    {
        public float Progress => 1f;

        public bool IsReady => true;

        public void Build(Scene scene) => build(scene);
    }
}
