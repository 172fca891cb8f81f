using System.Globalization;
using System.Text.Json;
using KZ.Engine;
using QRFramework;

/// <summary>
/// A battle character's own component, next to its animator: its battle id and animation kind, and the
/// receiver of its clips' events, which it stamps with the id and forwards to the game through the host. It
/// does not act on them itself. The event methods are called by name from the content and keep their names.
/// A character fires the same few events over and over, so each text is stamped once for the id it carries and the
/// game is handed the same pieces again (it reads them; it must not change them).
/// </summary>
public sealed class CharacterBaseMono : Behaviour
{
    private readonly Dictionary<string, StampedText> stamped = new(ReferenceEqualityComparer.Instance);
    private string damageText = "";
    private int damageTextId = -1;
    private int damageTextSpecies = int.MinValue;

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

        int species = GetSpeciesByAni(aniType);
        if (damageTextId != id || damageTextSpecies != species)
        {
            var record = new DamageEventParameters { id = id, skillSpecies = species };
            damageText = JsonSerializer.Serialize(record, BattleJsonContext.Default.DamageEventParameters);
            damageTextId = id;
            damageTextSpecies = species;
        }

        host.DealDamageEvent(damageText);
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
    public string[] Stamp(string par)
    {
        ArgumentNullException.ThrowIfNull(par);
        return par.Replace("{0}", id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).Split('&');
    }

    /// <summary><see cref="Stamp"/> of an event's text, made once per text and id (the content's texts are the same objects each time).</summary>
    private string[] Stamped(string par)
    {
        ArgumentNullException.ThrowIfNull(par);
        if (stamped.TryGetValue(par, out StampedText known) && known.Id == id)
        {
            return known.Pieces;
        }

        string[] pieces = Stamp(par);
        stamped[par] = new StampedText(id, pieces);
        return pieces;
    }

    private readonly record struct StampedText(int Id, string[] Pieces);
}
