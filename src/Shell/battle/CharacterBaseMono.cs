using KZ.Engine;
using QRFramework;

/// <summary>
/// A battle character's own component, next to its animator: its battle id and animation kind, and the
/// receiver of its clips' events, which it stamps with the id and forwards to the game through the host. It
/// does not act on them itself. The event methods are called by name from the content and keep their names.
/// Characters fire the same few events over and over, so the texts come from the run's <see cref="BattleTexts"/>: made
/// once, and the game is handed the same ones again.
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

    public void PlayEffectEvent(string par)
    {
        if (ILMgr.Instance is { } host)
        {
            host.DealAnimationEvent(Stamped(par));
        }
    }

    public void DamageEvent(string par)
    {
        skillEfeectIndex++;
        if (ILMgr.Instance is not { } host)
        {
            return;
        }

        host.DealDamageEvent(BattleTexts.Current.Damage(id, GetSpeciesByAni(aniType)));
    }

    public void PreAniEvent(string par)
    {
        if (ILMgr.Instance is { } host)
        {
            host.DealPreAnimationEvent(Stamped(par));
        }
    }

    public void PlayBulletEvent(string par)
    {
        if (ILMgr.Instance is { } host)
        {
            host.DealBulletEvent(Stamped(par));
        }
    }

    public void PlayTargetEvent(string par)
    {
        if (ILMgr.Instance is { } host)
        {
            host.DealTargetEvent(Stamped(par));
        }
    }

    public void ClearEffectEvent(string par)
    {
        if (ILMgr.Instance is { } host)
        {
            host.DealClearEvent(Stamped(par));
        }
    }

    public void PlaySoundEvent(string par)
    {
        if (ILMgr.Instance is { } host)
        {
            host.DealBattleAudioEvent(Stamped(par));
        }
    }

    /// <summary>The event text with every "{0}" replaced by the id, split at every "&amp;" (empty pieces kept).</summary>
    public string[] Stamp(string par) => BattleTexts.Stamp(par, id);

    private string[] Stamped(string par)
    {
        ArgumentNullException.ThrowIfNull(par);
        return BattleTexts.Current.Stamped(par, id);
    }
}
