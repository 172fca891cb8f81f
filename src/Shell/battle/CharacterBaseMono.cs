using System.Globalization;
using System.Text.Json;
using KZ.Engine;
using QRFramework;

/// <summary>
/// A battle character's own component, next to its animator: its battle id and animation kind, and the
/// receiver of its clips' events, which it stamps with the id and forwards to the game through the host. It
/// does not act on them itself. The event methods are called by name from the content and keep their names.
/// </summary>
public sealed class CharacterBaseMono : Behaviour
{
    public int id;
    public AniState aniType;
    public AniState lastAnitype;
    public int skillEfeectIndex = -1;
    public int skillFightType;
    public bool turn;

    public int SkillFightType => skillFightType;

    public static int GetSpeciesByAni(AniState state) => state switch
    {
        AniState.SuperSkill => 1,
        AniState.Attack1 => 0,
        _ => -1,
    };

    public void SetSkillFightType(int value) => skillFightType = value;

    public void PlayEffectEvent(string par) => ILMgr.Instance?.DealAnimationEvent(Stamp(par));

    public void DamageEvent(string par)
    {
        skillEfeectIndex++;
        if (ILMgr.Instance is not { } host)
        {
            return;
        }

        var record = new DamageEventParameters { id = id, skillSpecies = GetSpeciesByAni(aniType) };
        host.DealDamageEvent(JsonSerializer.Serialize(record, BattleJsonContext.Default.DamageEventParameters));
    }

    public void PreAniEvent(string par) => ILMgr.Instance?.DealPreAnimationEvent(Stamp(par));

    public void PlayBulletEvent(string par) => ILMgr.Instance?.DealBulletEvent(Stamp(par));

    public void PlayTargetEvent(string par) => ILMgr.Instance?.DealTargetEvent(Stamp(par));

    public void ClearEffectEvent(string par) => ILMgr.Instance?.DealClearEvent(Stamp(par));

    public void PlaySoundEvent(string par) => ILMgr.Instance?.DealBattleAudioEvent(Stamp(par));

    /// <summary>The event text with every "{0}" replaced by the id, split at every "&amp;" (empty pieces kept).</summary>
    public string[] Stamp(string par)
    {
        ArgumentNullException.ThrowIfNull(par);
        return par.Replace("{0}", id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).Split('&');
    }
}
