/*
 * Covers battle components in a world where no script host has been started, and two text
 * producers that need no world at all. The first test sends events and expects them to vanish
 * without an exception; the others call the status text builder and the JSON serializer directly
 * and compare exact strings.
 */
using KZ.Shell.Tests.Core;

namespace KZ.Shell.Tests.Battle;

/// <summary>What the battle pieces do without game code behind them, and their texts on their own.</summary>
public sealed class BattleOutsideTheHostTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void WithoutAHostEventsAndTheBattleStartAreDropped()
    {
        var body = new KZ.Engine.SceneObject("Hero");
        CharacterBaseMono character = body.AddComponent<CharacterBaseMono>();
        body.AddComponent<SprineEventHelper>().SprineEvent("x");
        body.AddComponent<BattleMgrMono>();

        character.PlayEffectEvent("fx");
        character.DamageEvent("");
        world.Frames(1);

        // PlayEffectEvent has been called, yet the index is still 0, so a dropped event leaves no
        // trace on the character.
        Assert.Equal(0, character.skillEfeectIndex);
    }

    /// <summary>
    /// The rows cover repeated "(Clone)" endings, an empty status that leaves two underscores in a
    /// row, a placeholder used twice, a template without one, and a quote in the name, which is
    /// copied without escaping.
    /// </summary>
    public static TheoryData<string, string, string, string, string> StatusTexts => new()
    {
        { "Boss(Clone)(Clone)", "Idle", "{\"Id\":\"%1%\"}", "_Update", "{\"Id\":\"Boss_Idle_Update\"}" },
        { "Boss", "", "{\"Id\":\"%1%\"}", "_Begin", "{\"Id\":\"Boss__Begin\"}" },
        { "Hero(Clone)", "Attack", "%1%|%1%", "_End", "Hero_Attack_End|Hero_Attack_End" },
        { "Hero", "Attack", "plain", "_Begin", "plain" },
        { "He\"ro", "Run", "{\"Id\":\"%1%\"}", "_Begin", "{\"Id\":\"He\"ro_Run_Begin\"}" },
    };

    [Theory]
    [MemberData(nameof(StatusTexts))]
    public void StatusTextsCarryTheNameWithoutCloneTheStatusAndTheSuffixVerbatim(string objectName, string status, string template, string suffix, string text)
    {
        var machine = new SprineStatusMachine { StatusName = status, EventStr = template };

        Assert.Equal(text, machine.EventText(objectName, suffix));
    }

    [Fact]
    public void SkillRecordsSerialiseWithTheirMemberNames()
    {
        var data = new SkillCalData { data = { new Skillcal { F = 3, SC = "a" } } };

        // The member names are part of the format, so renaming F, SC or data changes the text
        // produced.
        Assert.Equal("{\"data\":[{\"F\":3,\"SC\":\"a\"}]}", System.Text.Json.JsonSerializer.Serialize(data, BattleJsonContext.Default.SkillCalData));
    }
}
