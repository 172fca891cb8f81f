using KZ.Engine;
using KZ.Engine.Animation;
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

    /// <summary>
    /// Makes the texts its clips' events will send, with its id (the game gives it when it makes the character, before
    /// its first frame), so that an event fired for the first time in the middle of a battle makes none.
    /// </summary>
    protected override void OnStart()
    {
        BattleTexts texts = BattleTexts.Current;
        IReadOnlyList<AnimationClip> clips = GetComponent<Animator>()?.Controller?.AnimationClips ?? [];
        for (int c = 0; c < clips.Count; c++)
        {
            IReadOnlyList<AnimationEvent> events = clips[c].Events;
            for (int e = 0; e < events.Count; e++)
            {
                if (events[e].FunctionName is nameof(PlayEffectEvent) or nameof(PreAniEvent) or nameof(PlayBulletEvent)
                    or nameof(PlayTargetEvent) or nameof(ClearEffectEvent) or nameof(PlaySoundEvent))
                {
                    _ = texts.Stamped(events[e].StringParameter, id);
                }
            }
        }

        // Every kind a damage record can carry (what GetSpeciesByAni gives).
        for (int species = -1; species <= 1; species++)
        {
            _ = texts.Damage(id, species);
        }
    }

    private string[] Stamped(string par)
    {
        ArgumentNullException.ThrowIfNull(par);
        return BattleTexts.Current.Stamped(par, id);
    }
}
