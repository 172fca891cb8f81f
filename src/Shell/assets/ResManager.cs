using System.Globalization;
using System.Numerics;
using System.Text;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using QuorinHot;

/// <summary>
/// The game's front for resources: typed lookups by name through the bundle manager with fallbacks (the
/// built-in "default" texture, the "Mobile/Diffuse" shader, sprite searches in atlases), instantiated
/// templates, and scene changes guarded by a loading flag.
/// </summary>
public sealed class ResManager : Behaviour
{
    public const string FallbackShader = BuiltinShaders.MobileDiffuseName;

    /// <summary>The current run's live component; set when it is created.</summary>
    public static ResManager? Instance => RunInstance<ResManager>.Value;

    /// <summary>True from the start of a scene change until its completion.</summary>
    public bool loadingScene { get; private set; }

    /// <summary>The scene of the latest scene change; kept after it completed.</summary>
    public string loadingSceneName { get; private set; } = "";

    public object? GetAsset(string name, Type type) => BundleManager.Instance.GetAsset(name, type);

    /// <summary>An object template by name (the same lookup as <see cref="GetAsset"/>).</summary>
    public object? LoadPrefab(string name, Type type) => BundleManager.Instance.GetAsset(name, type);

    /// <summary>A configuration file's text or bytes; anything that is not a text asset counts as none.</summary>
    public TextAsset? LoadCfg(string name, Type type) => BundleManager.Instance.GetAsset(name, type) as TextAsset;

    public object[]? GetAtlas(string name, Type type) => BundleManager.Instance.GetAtlas(name, type);

    public bool HasAssetInBundle(string name) => BundleManager.Instance.HasAssetInBundle(name);

    /// <summary>The texture of that name, else the built-in "default" texture.</summary>
    public Texture2D? GetTexture(string resName)
    {
        ArgumentNullException.ThrowIfNull(resName);
        return BundleManager.Instance.GetAsset(resName, typeof(Texture2D)) as Texture2D
            ?? BuiltinResources.Load(PathHelper.DefaultTextureRes, typeof(Texture2D)) as Texture2D;
    }

    public static ShaderSource? GetShader(string shaderName) => GetShader(shaderName, FallbackShader);

    public static ShaderSource? GetShader(string shaderName, string? fallbackShader) =>
        BundleManager.Instance.shadersCache.Get(shaderName, fallbackShader);

    public int GetShaderId(string shaderName) => BundleManager.Instance.shadersCache.GetShaderId(shaderName);

    /// <summary>The sprite of that name in the atlas "{atlas}.png", else in "{atlas}.jpg"; a ".png" ending of the sprite name is ignored.</summary>
    public Sprite? SpriteFormAtlas(string atlas, string spriteName)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(spriteName);
        if (spriteName.EndsWith(".png", StringComparison.Ordinal))
        {
            spriteName = spriteName[..^4];
        }

        Sprite? found = FindSprite(GetAtlas(string.Format(CultureInfo.InvariantCulture, "{0}.png", atlas), typeof(Sprite)), spriteName)
            ?? FindSprite(GetAtlas(string.Format(CultureInfo.InvariantCulture, "{0}.jpg", atlas), typeof(Sprite)), spriteName);
        if (found is null)
        {
            Logger.LogWarning("图集<" + atlas + ">中未查找到名为：<" + spriteName + ">的精灵");
        }

        return found;
    }

    /// <summary>The sprite named after the picture's file name without its extension, among the sprites the picture was sliced into.</summary>
    public Sprite? SpriteFromSingle(string img)
    {
        ArgumentNullException.ThrowIfNull(img);
        int dot = img.LastIndexOf('.');
        Sprite? found = dot < 0 ? null : FindSprite(GetAtlas(img, typeof(Sprite)), img[..dot]);
        if (found is null)
        {
            Logger.LogWarning("图片<" + img + ">中未查找到精灵");
        }

        return found;
    }

    /// <summary>A new instance of the named template, under <paramref name="parent"/> when given, at local position zero and scale one.</summary>
    public SceneObject? LoadGo(string name, Type type, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        object? asset = BundleManager.Instance.GetAsset(name, type);
        if (asset is null)
        {
            Logger.LogError(name + ":is null");
            return null;
        }

        if (Instantiate(asset) is not SceneObject copy)
        {
            return null;
        }

        if (parent is not null)
        {
            copy.Transform.SetParent(parent, keepWorldPosition: true);
        }

        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        return copy;
    }

    public void LoadScene(string sceneName, Callback? callback) => ChangeScene(sceneName, callback, null, smooth: false);

    public void LoadSceneAwait(string sceneName, Callback? callback, Callback<float>? progressCallBack) =>
        ChangeScene(sceneName, callback, progressCallBack, smooth: true);

    public void PrintRes()
    {
        PrintRes(typeof(Texture2D));
        PrintRes(typeof(Material));
    }

    /// <summary>Lists, as a warning, the loaded objects of the type that the bundle manager holds.</summary>
    public void PrintRes(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var names = new List<string>();
        BundleManager manager = BundleManager.Instance;
        foreach (object asset in manager.bundleAssets.Values)
        {
            if (type.IsInstanceOfType(asset))
            {
                names.Add(NameOf(asset));
            }
        }

        foreach (object[] assets in manager.bundleAtlas.Values)
        {
            foreach (object asset in assets)
            {
                if (type.IsInstanceOfType(asset))
                {
                    names.Add(NameOf(asset));
                }
            }
        }

        var text = new StringBuilder();
        text.Append("Res ").Append(type.Name).Append(names.Count).Append('\n');
        foreach (string name in names)
        {
            text.Append(name).Append('\n');
        }

        Logger.LogWarning(text.ToString());
    }

    protected override void OnCreate() => RunInstance<ResManager>.Value = this;

    protected override void OnDestroy() => RunInstance<ResManager>.Forget(this);

    private static string NameOf(object asset) => asset switch
    {
        Texture2D texture => texture.Name,
        Material material => material.Name,
        _ => asset.ToString() ?? "",
    };

    private static Sprite? FindSprite(object[]? candidates, string spriteName)
    {
        if (candidates is null)
        {
            return null;
        }

        foreach (object candidate in candidates)
        {
            if (candidate is Sprite sprite && sprite.Name == spriteName)
            {
                return sprite;
            }
        }

        return null;
    }

    private static object? Instantiate(object asset)
    {
        try
        {
            return Instantiator.Instantiate(asset);
        }
        catch (Exception error) when (error is ArgumentException or DocumentException or InvalidOperationException)
        {
            Logger.LogError("Cannot instantiate " + asset + ": " + error.Message);
            return null;
        }
    }

    private void ChangeScene(string sceneName, Callback? callback, Callback<float>? progress, bool smooth)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ManifestManager owner = ManifestManager.Instance
            ?? throw new InvalidOperationException("Scene changes run on the manifest manager's component, and there is none.");
        if (loadingScene)
        {
            Logger.LogError("Cannot load a scene while another scene is loading: " + sceneName + "  loadingSceneName:" + loadingSceneName);
        }

        loadingScene = true;
        BundleManager.Instance.Clear(false);
        loadingSceneName = sceneName;
        void Completed()
        {
            loadingScene = false;
            callback?.Invoke();
        }

        if (smooth)
        {
            BundleManager.Instance.LoadSceneAwait(owner, sceneName, Completed, progress);
        }
        else
        {
            BundleManager.Instance.LoadScene(owner, sceneName, Completed);
        }
    }
}
