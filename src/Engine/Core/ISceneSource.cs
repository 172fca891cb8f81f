namespace KZ.Engine;

/// <summary>Where scenes come from: code, the package's documents, asset bundles. Asked in the order registered.</summary>
public interface ISceneSource
{
    /// <summary>Starts preparing the named scene, or answers null when this source does not have it.</summary>
    IScenePreparation? Prepare(string sceneName);
}

/// <summary>A scene being prepared: it may take frames (reading and parsing), then builds the objects at once.</summary>
public interface IScenePreparation
{
    /// <summary>0..1 of the preparation.</summary>
    float Progress { get; }

    bool IsReady { get; }

    /// <summary>Creates the scene's objects; the new scene is already the active one.</summary>
    void Build(Scene scene);
}
