using KZ.Engine;
using KZ.Engine.Audio;
using KZ.Engine.Content;
using KZ.Engine.Platform;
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
        if (Settings.GetInt(SoundManager.BgmMuteKey, 0) == 1 || SoundManager.Decode(BundleManager.Instance.GetAsset(clip, typeof(AudioClip)) as AudioClip) is not { } music)
        {
            return;
        }

        AudioSource source = SceneObject.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        source.Loop = true;
        source.Clip = music;
        source.Play();
    }
}
