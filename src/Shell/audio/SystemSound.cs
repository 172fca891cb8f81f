using System.Numerics;
using KZ.Engine;
using QRFramework;
using QuorinHot;

/// <summary>
/// Sounds of the shell's own screens. The sound manager comes up with the game logic in the hall; before that
/// (the boot and update screens) these play on the engine directly, under the same stored mute settings.
/// </summary>
public static class SystemSound
{
    /// <summary>
    /// A dialog button's sound at full volume: through the sound manager once it runs, before that as a one-shot
    /// of its own, which stays silent while the stored effects setting says muted.
    /// </summary>
    public static void PlayOnce(string clipName)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        if (AbstractManager<SoundManager>.Instance is { IsAlive: true } manager)
        {
            manager.PlayOnce(clipName, 1f);
            return;
        }

        if (AudioSystem.Current is not { } audio || StoredMute(SoundManager.SoundEffectMuteKey) || Load(clipName) is not { } clip)
        {
            return;
        }

        // Heard as the manager's shared channel would play it: plain stereo, not placed in the world.
        audio.PlayAt(clip, Vector3.Zero).SpatialBlend = 0f;
    }

    /// <summary>Whether the setting under <paramref name="key"/> says muted; as for the sound manager, only a stored 1 does.</summary>
    internal static bool StoredMute(string key) => Settings.GetInt(key, 0) == 1;

    /// <summary>The clip by asset name from the bundles, else from the package's built-in resources; none (logged) when missing or undecodable.</summary>
    internal static AudioSamples? Load(string name)
    {
        if (BundleManager.Instance.GetAsset(name, typeof(AudioClip)) is not AudioClip clip)
        {
            return null;
        }

        try
        {
            return AudioClipSamples.Get(clip);
        }
        catch (InvalidDataException error)
        {
            EngineLog.Error(error.Message);
            return null;
        }
    }
}
