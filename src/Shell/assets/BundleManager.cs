using System.Collections;
using System.Text;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;

namespace QuorinHot;

/// <summary>
/// Turns asset names into loaded objects: opens bundles of the local store on demand, always after the
/// bundles they depend on, keeps them open until told otherwise, caches each loaded asset under its index
/// name, loads scenes held in bundles and falls back to the built-in resources for names no bundle holds.
/// Every catalogue question goes to the current <see cref="IABFetcher"/>.
/// </summary>
public sealed class BundleManager
{
    public const string UpdateSceneBundle = "UpdateScene";
    public const string ShadersBundle = "shaders";

    /// <summary>The ending the bundle build gives scene assets; the asset index lists scenes with it.</summary>
    public const string SceneExtension = DocumentSceneSource.SceneExtension;

    /// <summary>Seconds waited before each shader, so loading them is spread over many frames.</summary>
    public const float ShaderLoadInterval = 0.05f;

    private static readonly WaitSeconds ShaderWait = new(ShaderLoadInterval);

    public readonly ShadersCache shadersCache = new();

    /// <summary>The opened bundles by bundle name.</summary>
    public readonly Dictionary<string, AssetBundle> bundles = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Single loaded assets by the index name they were asked for through.</summary>
    public readonly Dictionary<string, object> bundleAssets = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Whole-bundle loads by the index name they were asked for through.</summary>
    public readonly Dictionary<string, object[]> bundleAtlas = new(StringComparer.OrdinalIgnoreCase);

    // The dependency walk of one StartLoad: the bundles being opened, with the next dependency of each to visit.
    private readonly List<(AB Ab, int Next)> openPath = [];
    private readonly HashSet<string> opening = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The current run's bundle manager, made on first use; its bundles are closed when the run ends.</summary>
    public static BundleManager Instance => RunServices.Current.Get<RunState>().Manager;

    /// <summary>The current catalogue; none until the first <see cref="Initiate"/>.</summary>
    public IABFetcher? abFetcher { get; private set; }

    public string[] GetDefaultBundles() => [UpdateSceneBundle];

    /// <summary>Empties the asset and atlas caches; with <paramref name="unloadBundles"/> also closes and forgets every bundle.</summary>
    public void Clear(bool unloadBundles)
    {
        if (unloadBundles)
        {
            foreach (AssetBundle bundle in bundles.Values)
            {
                bundle.Unload();
            }

            bundles.Clear();
        }

        bundleAssets.Clear();
        bundleAtlas.Clear();
    }

    /// <summary>
    /// Adopts a catalogue. When it cannot show the update scene (the closure of <see cref="GetDefaultBundles"/>
    /// is incomplete), the closure is unpacked from the installed package and registered in the catalogue.
    /// </summary>
    public IEnumerator Initiate(Behaviour behaviour, IABFetcher abFetcher)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        ArgumentNullException.ThrowIfNull(abFetcher);
        return InitiateSteps(behaviour, abFetcher);
    }

    /// <summary>Fills the shader cache from the "shaders" bundle, one shader every <see cref="ShaderLoadInterval"/> seconds.</summary>
    public IEnumerator InitShaderCacheCoroutine()
    {
        if (shadersCache.Inited)
        {
            yield break;
        }

        Logger.Log("InitShaderCacheCoroutine ");
        AB? entry = abFetcher?.GetAbByBundle(ShadersBundle);
        AssetBundle? bundle = entry is null ? null : GetBundle(entry);
        if (bundle is null)
        {
            Logger.LogError("No bundle of shaders!");
            yield break;
        }

        shadersCache.Inited = true;
        foreach (string name in bundle.GetAllAssetNames())
        {
            yield return ShaderWait;
            Logger.Log("Load shader bundle : " + name);
            shadersCache.AddShader(ShadersCache.LoadShader(bundle, name));
        }
    }

    public AssetBundle? GetBundle(string bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        AB? ab = abFetcher?.GetAbByBundle(bundle);
        if (ab is null)
        {
            Logger.LogError("No bundle: " + bundle);
            return null;
        }

        return GetBundle(ab);
    }

    public AssetBundle? GetBundle(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        return StartLoad(ab) ? bundles[ab.bundle] : null;
    }

    /// <summary>
    /// Opens the bundle after every bundle it depends on, each at most once. A dependency without a catalogue
    /// entry fails the load and leaves the catalogue alone; a bundle whose file is missing or does not open
    /// fails it and is dropped from the catalogue. A dependency cycle is reported and broken: a bundle that is
    /// being opened counts as satisfied.
    /// </summary>
    public bool StartLoad(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        if (bundles.ContainsKey(ab.bundle))
        {
            return true;
        }

        // An explicit path instead of recursion: a long dependency chain from a manifest cannot overflow the stack.
        openPath.Clear();
        opening.Clear();
        openPath.Add((ab, 0));
        opening.Add(ab.bundle);
        try
        {
            while (openPath.Count > 0)
            {
                (AB current, int next) = openPath[^1];
                if (next < current.dependencies.Length)
                {
                    openPath[^1] = (current, next + 1);
                    string name = current.dependencies[next];
                    AB? dependency = abFetcher?.GetAbByBundle(name);
                    if (dependency is null)
                    {
                        Logger.LogError("Dependency bundle not exist: " + name);
                        return false;
                    }

                    if (bundles.ContainsKey(dependency.bundle))
                    {
                        continue;
                    }

                    if (opening.Contains(dependency.bundle))
                    {
                        ReportCycle(dependency, current);
                        continue;
                    }

                    openPath.Add((dependency, 0));
                    opening.Add(dependency.bundle);
                    continue;
                }

                openPath.RemoveAt(openPath.Count - 1);
                opening.Remove(current.bundle);
                if (!Open(current))
                {
                    return false;
                }
            }

            return true;
        }
        finally
        {
            openPath.Clear();
            opening.Clear();
        }
    }

    public void UnloadBundle(string bundle)
    {
        if (bundle is not null && bundles.Remove(bundle, out AssetBundle? opened))
        {
            opened.Unload();
        }
    }

    public void UnloadBundle(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        UnloadBundle(ab.bundle);
    }

    /// <summary>The asset cached under that index name, or none; never loads.</summary>
    public object? TryGetAsset(string asset) =>
        asset is not null && bundleAssets.TryGetValue(asset, out object? cached) ? cached : null;

    /// <summary>
    /// The asset of that index name as <paramref name="type"/> (<see cref="SceneObject"/> stands for object
    /// templates), from its bundle or, for a name no bundle holds, from the built-in resources at the name
    /// without its extension.
    /// </summary>
    public object? GetAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        ABIndexer? indexer = abFetcher?.GetABIndexer(name);
        if (indexer is not null)
        {
            return GetAsset(indexer, type);
        }

        object? asset = LoadBuiltin(ResourcePath(name), type);
        if (asset is null)
        {
            Logger.LogError("Cannot load asset: " + name);
        }

        return asset;
    }

    public T? GetAsset<T>(string name) where T : class => GetAsset(name, typeof(T)) as T;

    /// <summary>The asset of the index entry, cached under its name: later calls get the first object whatever type they ask for.</summary>
    public object? GetAsset(ABIndexer indexer, Type type)
    {
        ArgumentNullException.ThrowIfNull(indexer);
        ArgumentNullException.ThrowIfNull(type);
        if (bundleAssets.TryGetValue(indexer.name, out object? cached))
        {
            return cached;
        }

        AssetBundle? bundle = OpenedBundle(indexer);
        if (bundle is null)
        {
            return null;
        }

        string path = indexer.Asset;
        object? asset = null;
        try
        {
            asset = bundle.Load(path, AssetType(type));
        }
        catch (Exception error) when (error is BundleFormatException or InvalidOperationException)
        {
            Logger.LogError(error.Message);
        }

        if (asset is null)
        {
            Logger.LogError("Failed to load asset " + path + " from " + indexer.ab.bundle);
            return null;
        }

        bundleAssets[indexer.name] = asset;
        return asset;
    }

    /// <summary>Every object of <paramref name="type"/> in the bundle that holds the named asset (an atlas bundle holds one atlas).</summary>
    public object[]? GetAtlas(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        ABIndexer? indexer = abFetcher?.GetABIndexer(name);
        if (indexer is not null)
        {
            return GetAssetAtlas(indexer, type);
        }

        object[]? assets = LoadAllBuiltin(ResourcePath(name), type);
        if (assets is null)
        {
            Logger.LogError("Cannot load asset: " + name);
        }

        return assets;
    }

    public object[]? GetAssetAtlas(ABIndexer indexer, Type type)
    {
        ArgumentNullException.ThrowIfNull(indexer);
        ArgumentNullException.ThrowIfNull(type);
        if (bundleAtlas.TryGetValue(indexer.name, out object[]? cached))
        {
            return cached;
        }

        AssetBundle? bundle = OpenedBundle(indexer);
        if (bundle is null)
        {
            return null;
        }

        object[]? assets = null;
        try
        {
            assets = bundle.LoadAll(AssetType(type)).ToArray();
        }
        catch (Exception error) when (error is BundleFormatException or InvalidOperationException)
        {
            Logger.LogError(error.Message);
        }

        if (assets is null)
        {
            Logger.LogError("Failed to load asset " + indexer.Asset + " from " + indexer.ab.bundle);
            return null;
        }

        bundleAtlas[indexer.name] = assets;
        return assets;
    }

    public bool HasAssetInBundle(string name) => name is not null && abFetcher?.GetABIndexer(name) is not null;

    public void LoadScene(Behaviour owner, string sceneName, Callback? callback)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(sceneName);
        owner.StartRoutine(LoadSceneInBundle(owner, sceneName, callback));
    }

    public void LoadSceneAwait(Behaviour owner, string sceneName, Callback? callback, Callback<float>? progress)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(sceneName);
        owner.StartRoutine(LoadSceneInBundleAawit(owner, sceneName, callback, progress));
    }

    /// <summary>Loads a scene held in a bundle (its dependencies first) and closes that bundle afterwards; other scenes come from the package.</summary>
    public IEnumerator LoadSceneInBundle(Behaviour owner, string sceneName, Callback? callback) =>
        LoadSceneSteps(owner, sceneName, callback, null, smooth: false);

    public IEnumerator LoadSceneInBundleAawit(Behaviour owner, string sceneName, Callback? callback, Callback<float>? progress) =>
        LoadSceneSteps(owner, sceneName, callback, progress, smooth: true);

    /// <summary>Loads the scene in place of the current one, calls back, then lets go of what nothing uses any more.</summary>
    public IEnumerator LoadLevelAsync(string sceneName, Callback? callback)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        Logger.Log("LoadLevelAsync: " + sceneName);
        SceneLoadOperation operation = World.Require().Scenes.LoadAsync(sceneName);
        yield return operation;
        callback?.Invoke();
        yield return ReleaseUnusedAssets();
    }

    /// <summary>
    /// Loads the scene with activation held back, reporting a shown progress that rises by the frame time,
    /// never runs ahead of the real loading before activation and passes 1 at the end.
    /// </summary>
    public IEnumerator LoadLevelAsyncAwait(string sceneName, Callback? callback, Callback<float>? progress)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        Logger.Log("LoadLevelAsyncAwait: " + sceneName);
        float shown = 0f;
        SceneLoadOperation operation = World.Require().Scenes.LoadAsync(sceneName);
        operation.AllowActivation = false;
        while (operation.Progress < 0.9f)
        {
            yield return null;
            while (shown <= operation.Progress)
            {
                shown += Time.DeltaTime;
                progress?.Invoke(shown);
                yield return null;
            }
        }

        operation.AllowActivation = true;
        while (shown <= 1f)
        {
            shown += Time.DeltaTime;
            progress?.Invoke(shown);
            yield return null;
        }

        // The swap happens at the end of a frame; the callback must find the new scene in place.
        while (!operation.IsDone)
        {
            yield return null;
        }

        callback?.Invoke();
        yield return ReleaseUnusedAssets();
    }

    /// <summary>The built-in resource path of an asset name: the name cut before its last dot, unless that dot leads the name.</summary>
    internal static string ResourcePath(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot >= 1 ? name[..dot] : name;
    }

    private static Type AssetType(Type type) => type == typeof(SceneObject) ? typeof(TemplateDocument) : type;

    private static object? LoadBuiltin(string path, Type type)
    {
        try
        {
            return BuiltinResources.Load(path, AssetType(type));
        }
        catch (FormatException error)
        {
            Logger.LogError(error.Message);
            return null;
        }
    }

    private static object[]? LoadAllBuiltin(string path, Type type)
    {
        if (type == typeof(Sprite) && LoadBuiltin(path, typeof(SpriteAtlas)) is SpriteAtlas atlas)
        {
            var sprites = new object[atlas.Count];
            for (int i = 0; i < sprites.Length; i++)
            {
                sprites[i] = atlas.GetSprite(atlas.SpriteNames[i])!;
            }

            return sprites;
        }

        return LoadBuiltin(path, type) is object single ? [single] : null;
    }

    private static IEnumerator ReleaseUnusedAssets()
    {
        // Loaded assets are managed objects: once nothing holds them, a collection frees them.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
        yield return null;
    }

    private IEnumerator InitiateSteps(Behaviour behaviour, IABFetcher catalogue)
    {
        Logger.Log("BundleManager Initiate");
        Clear(true);
        abFetcher = catalogue;
        string[] defaults = GetDefaultBundles();
        if (ABHelpers.GetRelatedBundles(catalogue, defaults) is not null)
        {
            yield break;
        }

        Logger.LogWarning("Faled to load default bundles from in-storage.Switch to inpack.");
        FullManifest? inpack = ManifestManager.GetInpackManifest();
        OrderedDictionary<string, AB>? closure = inpack is null ? null : ABHelpers.GetRelatedBundles(inpack, defaults);
        if (inpack is null || closure is null)
        {
            yield break;
        }

        foreach (string name in closure.Keys)
        {
            catalogue.BundleFailed(name);
        }

        foreach (string name in closure.Keys)
        {
            AB? entry = inpack.GetAbByBundle(name);
            if (entry is null)
            {
                Logger.LogError("Failed to get inpack bundle: " + name);
                continue;
            }

            if (!StoreNames.IsAllowed(name))
            {
                continue;
            }

            yield return behaviour.StartRoutine(ABHelpers.RunInpack(name, _ => catalogue.AddAB(entry)));
        }
    }

    private IEnumerator LoadSceneSteps(Behaviour owner, string sceneName, Callback? callback, Callback<float>? progress, bool smooth)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(sceneName);
        string assetName = sceneName + SceneExtension;
        ABIndexer? indexer = abFetcher?.GetABIndexer(assetName);
        Logger.Log("load scene: " + assetName);
        if (indexer is not null)
        {
            if (GetBundle(indexer.ab) is null)
            {
                Logger.LogError("Failed to load scene: " + sceneName);
                yield return null;
                yield break;
            }

            yield return owner.StartRoutine(smooth
                ? LoadLevelAsyncAwait(indexer.ShortName, callback, progress)
                : LoadLevelAsync(indexer.ShortName, callback));
            UnloadBundle(indexer.ab);
            yield break;
        }

        Logger.LogError("get scene indexer failed: " + sceneName + ", abFetcher is: " + abFetcher);
        if (abFetcher is RamManifest ram)
        {
            PrintMemoryData(ram);
        }

        yield return owner.StartRoutine(smooth ? LoadLevelAsyncAwait(sceneName, callback, progress) : LoadLevelAsync(sceneName, callback));
    }

    private static void PrintMemoryData(RamManifest ram)
    {
        Logger.LogError("print manifestManager memory data");
        foreach ((string key, ABIndexer value) in ram.assetsMap)
        {
            Logger.LogError("ab indexer key is: " + key + "value is: " + value);
        }

        foreach ((string key, AB value) in ram.bundlesMap)
        {
            Logger.LogError("bundle key is: " + key + "value is: " + value);
        }
    }

    private AssetBundle? OpenedBundle(ABIndexer indexer)
    {
        StartLoad(indexer.ab);
        if (bundles.TryGetValue(indexer.ab.bundle, out AssetBundle? bundle))
        {
            return bundle;
        }

        Logger.LogError("Cannot find bundle: " + indexer.ab.bundle);
        return null;
    }

    private bool Open(AB ab)
    {
        if (!StoreNames.TryLocalFile(ab.bundle, out string file))
        {
            abFetcher?.BundleFailed(ab.bundle);
            return false;
        }

        if (!File.Exists(file))
        {
            Logger.LogError("Bundle does not exist: " + file);
            abFetcher?.BundleFailed(ab.bundle);
            return false;
        }

        try
        {
            bundles[ab.bundle] = AssetBundle.Open(Encryption.Decode(file), ab.bundle);
            return true;
        }
        catch (Exception error) when (error is BundleFormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Failed to open bundle " + file + ": " + error.Message);
            abFetcher?.BundleFailed(ab.bundle);
            return false;
        }
    }

    private void ReportCycle(AB dependency, AB current)
    {
        var cycle = new StringBuilder();
        bool inCycle = false;
        foreach ((AB step, _) in openPath)
        {
            inCycle |= string.Equals(step.bundle, dependency.bundle, StringComparison.OrdinalIgnoreCase);
            if (inCycle)
            {
                cycle.Append(step.bundle).Append(" -> ");
            }
        }

        cycle.Append(dependency.bundle);
        EngineLog.Error("Dependency cycle among bundles: " + cycle + ". \"" + current.bundle + "\" is opened without waiting for \""
            + dependency.bundle + "\".");
    }

    private sealed class RunState : IDisposable
    {
        public readonly BundleManager Manager = new();

        public void Dispose() => Manager.Clear(true);
    }
}
