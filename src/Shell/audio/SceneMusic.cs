using KZ.Engine;
using QRFramework;
using QuorinHot;

/// <summary>
/// The music of a scene document, started on the scene's first frame: through the sound manager once the game has
/// started it; before that (the update scene) on a looping source of this object, so that it ends with the scene,
/// and not at all while the stored music setting says muted.
/// </summary>
public sealed class SceneMusic : Behaviour
{
    /// <summary>The clip's asset name, as the sound manager is asked for it ("BGM_Update.ogg").</summary>
    public string clip = "";

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(clip))
        {
            return;
        }

        if (AbstractManager<SoundManager>.Instance is { IsAlive: true } manager)
        {
            manager.PlayBgm(clip);
            return;
        }

        // As for the sound manager, only a stored 1 means muted.
        if (Settings.GetInt(SoundManager.BgmMuteKey, 0) == 1 || Load(clip) is not { } music)
        {
            return;
        }

        AudioSource source = SceneObject.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        source.Loop = true;
        source.Clip = music;
        source.Play();
    }

    /// <summary>The clip by asset name from the bundles, else from the package's built-in resources; none (logged) when missing or undecodable.</summary>
    private static AudioSamples? Load(string name)
    {
        if (BundleManager.Instance.GetAsset(name, typeof(AudioClip)) is not AudioClip asset)
        {
            return null;
        }

        try
        {
            return AudioClipSamples.Get(asset);
        }
        catch (InvalidDataException error)
        {
            EngineLog.Error(error.Message);
            return null;
        }
    }
}
