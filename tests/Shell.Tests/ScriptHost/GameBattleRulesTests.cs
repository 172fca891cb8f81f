/*
 * Tests the battle rules and the replay format through reflection alone. GameAssembly provides the
 * built file, which is loaded once, and small helpers create its inputs, enum values and typed
 * lists and call Read and Write. Describe turns a replay into one line of text, so that
 * expectations can be plain strings although the game's types are unknown to the compiler. Replay
 * files live in a temporary folder that Dispose removes.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.Loader;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>
/// The sample game's battle rules and replay files, reached in the built game assembly the way the shell reaches it:
/// by type name, with no reference to the assembly at build time.
/// </summary>
public sealed class GameBattleRulesTests : IDisposable
{
    /// <summary>
    /// Loaded on first use and shared by the tests. The types and values must come from this single
    /// load, because the same class loaded in another context counts as a different type and would
    /// not fit the constructors called below.
    /// </summary>
    private static readonly Lazy<Assembly> Game = new(() =>
        new AssemblyLoadContext("battle-rules", isCollectible: false).LoadFromAssemblyPath(GameAssembly.CodeFile));

    /// <summary>
    /// xUnit creates an instance per test case, so each case has its own folder and the fixed file
    /// names cannot collide.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kz-battle-rules-").FullName;

    /// <summary>
    /// Each row holds the file's text and either the line Describe should give or "refused". The
    /// refused rows cover frames that run backwards (9, then 8), an input with neither target nor
    /// action, hero 0, target 11, a negative frame, an action given as a digit, inputs of one
    /// version's shape under the other version's number, an unknown version and cut-off JSON.
    /// </summary>
    public static TheoryData<string, string> ReplayFiles => new()
    {
        // Inputs by frame: a target alone, an action alone.
        { """{"version": 2, "seed": 7, "inputs": [{"frame": 3, "hero": 2, "target": 4}, {"frame": 3, "hero": 2, "target": 0, "action": "SuperSkill"}]}""",
            "frame 3 hero 2 target 4 action - | frame 3 hero 2 target 0 action SuperSkill" },
        // The first format: inputs by turn.
        { """{"version": 1, "seed": 7, "inputs": [{"turn": 2, "target": 4, "action": "Skill"}]}""", "turn 2 target 4 action Skill" },
        { """{"version": 2, "seed": 7, "inputs": [{"frame": 9, "hero": 1, "target": 4}, {"frame": 8, "hero": 1, "target": 5}]}""", "refused" },
        { """{"version": 2, "seed": 7, "inputs": [{"frame": 9, "hero": 1, "target": 0}]}""", "refused" },
        { """{"version": 2, "seed": 7, "inputs": [{"frame": 9, "hero": 0, "target": 4}]}""", "refused" },
        { """{"version": 2, "seed": 7, "inputs": [{"frame": 9, "hero": 1, "target": 11}]}""", "refused" },
        { """{"version": 2, "seed": 7, "inputs": [{"frame": -1, "hero": 1, "target": 4}]}""", "refused" },
        { """{"version": 2, "seed": 7, "inputs": [{"frame": 9, "hero": 1, "target": 4, "action": "3"}]}""", "refused" },
        { """{"version": 2, "seed": 7, "inputs": [{"turn": 2, "target": 4, "action": "Skill"}]}""", "refused" },
        { """{"version": 1, "seed": 7, "inputs": [{"frame": 9, "hero": 1, "target": 4}]}""", "refused" },
        { """{"version": 3, "seed": 7, "inputs": []}""", "refused" },
        { """{"version": 2, "seed": 7, "inputs": [""", "refused" },
    };

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [MemberData(nameof(ReplayFiles))]
    public void AReplayIsReadByFrameOrInTheFirstFormatByTurnAndAnythingElseIsRefusedNamingTheFile(string text, string expected)
    {
        string path = Path.Combine(folder, "battle.replay.json");
        File.WriteAllText(path, text);

        if (expected == "refused")
        {
            // Reflection wraps what the called method throws, so the FormatException has to be
            // taken from InnerException.
            var refusal = Assert.Throws<TargetInvocationException>(() => Read(path));
            FormatException format = Assert.IsType<FormatException>(refusal.InnerException);
            // The message must carry the path, so that a reader can tell which replay was refused.
            Assert.Contains(path, format.Message, StringComparison.Ordinal);
            return;
        }

        Assert.Equal(expected, Describe(Read(path)));
    }

    [Fact]
    public void AWrittenReplayReadsBackAsItWasAndInputsByTurnKeepTheFirstFormat()
    {
        string byFrame = Path.Combine(folder, "frames.json");
        string byTurn = Path.Combine(folder, "turns.json");
        Type input = GameType("ZEZozAve.Battle.BattleInput");
        // Covers a target without an action, an action without a target, and two inputs on the
        // same frame, which are allowed because frames need only not decrease.
        IList frames = List(input, Input(12, 1, 5, null), Input(40, 3, 0, "Skill"), Input(40, 3, 4, "Attack2"));
        IList turns = List(input, input.GetMethod("ForTurn")!.Invoke(null, [3, 4, Action("SuperSkill")])!);

        Write(9, frames, byFrame);
        Write(9, turns, byTurn);

        Assert.Equal("frame 12 hero 1 target 5 action - | frame 40 hero 3 target 0 action Skill | frame 40 hero 3 target 4 action Attack2", Describe(Read(byFrame)));
        // No version is passed to Write; it follows from the inputs, 2 for frames here and 1 for
        // turns below.
        Assert.Contains("\"version\": 2", File.ReadAllText(byFrame), StringComparison.Ordinal);
        Assert.Equal("turn 3 target 4 action SuperSkill", Describe(Read(byTurn)));
        Assert.Contains("\"version\": 1", File.ReadAllText(byTurn), StringComparison.Ordinal);
    }

    /// <summary>
    /// Actor 1 is the archer and 2 a knight. Only the archer's Skill reaches all three enemies; the
    /// same actor's Attack1 and the knight's Skill each hit one.
    /// </summary>
    [Theory]
    [InlineData(1, "Skill", 3)]
    [InlineData(2, "Skill", 1)]
    [InlineData(1, "Attack1", 1)]
    public void TheArchersSkillIsAVolleyOnEveryEnemyWhileTheKnightsStrikesOne(int actor, string action, int struck)
    {
        Type stats = GameType("ZEZozAve.Battle.UnitStats");
        object archer = Activator.CreateInstance(stats, "archer", "Hero_Archer", 100, 20, 5, 10)!;
        object knight = Activator.CreateInstance(stats, "knight", "Hero_Knight", 100, 20, 5, 9)!;
        object slime = Activator.CreateInstance(stats, "slime", "Monster_Slime", 100, 10, 2, 5)!;
        Type state = GameType("ZEZozAve.Battle.BattleState");
        // The three heroes take unit numbers 1 to 3, so the first enemy is number 4. The lists
        // repeat one stats object to make several units.
        object battle = Activator.CreateInstance(state, 5u, List(stats, archer, knight, knight), List(stats, slime, slime, slime), new[] { "archer" })!;
        object hero = state.GetMethod("Unit")!.Invoke(battle, [actor])!;
        object firstEnemy = state.GetMethod("Unit")!.Invoke(battle, [4])!;
        state.GetMethod("Begin")!.Invoke(battle, [hero, Action(action), firstEnemy]);

        IList hit = List(GameType("ZEZozAve.Battle.BattleUnit"));
        // Hit fills the list it is given with the units struck, so the list must have the game's
        // own unit type. Begin has to come first, as it sets the actor, action and target.
        Assert.True((bool)state.GetMethod("Hit")!.Invoke(battle, [hit])!);

        Assert.Equal(struck, hit.Count);
        // StrikesAll must agree with the count: true for the volley of 3, false when one enemy is
        // struck.
        Assert.Equal(struck == 3, (bool)state.GetProperty("StrikesAll")!.GetValue(battle)!);
        foreach (object unit in hit)
        {
            Assert.True((int)unit.GetType().GetProperty("LastDamage")!.GetValue(unit)! > 0);
        }
    }

    private static Type GameType(string name) => Game.Value.GetType(name, throwOnError: true)!;

    /// <summary>
    /// Enum.Parse is case-sensitive here and throws on an unknown name, so a renamed action fails
    /// at once.
    /// </summary>
    private static object Action(string name) => Enum.Parse(GameType("ZEZozAve.Battle.BattleAction"), name);

    /// <summary>
    /// A null action stays null, which makes an input that only picks a target.
    /// </summary>
    private static object Input(int frame, int hero, int target, string? action) =>
        Activator.CreateInstance(GameType("ZEZozAve.Battle.BattleInput"), frame, hero, target, action is null ? null : Action(action), 0)!;

    /// <summary>
    /// Builds a real List of the given type at run time, since a List of object could not be passed
    /// where the game expects a list of its own type.
    /// </summary>
    private static IList List(Type item, params object[] items)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(item))!;
        foreach (object value in items)
        {
            list.Add(value);
        }

        return list;
    }

    /// <summary>
    /// Read is static, hence the null target; its exceptions arrive wrapped.
    /// </summary>
    private static object Read(string path) => GameType("ZEZozAve.Battle.BattleReplay").GetMethod("Read")!.Invoke(null, [path])!;

    private static void Write(uint seed, IList inputs, string path)
    {
        // Write belongs to an instance, so a replay is first constructed from the seed and inputs.
        Type replay = GameType("ZEZozAve.Battle.BattleReplay");
        object made = Activator.CreateInstance(replay, seed, inputs)!;
        replay.GetMethod("Write")!.Invoke(made, [path]);
    }

    /// <summary>
    /// Gives one entry per input, joined by " | ", with "-" for a missing action. ByTurn selects
    /// the wording and the properties read: an input for turn 3 on target 4 becomes "turn 3 target
    /// 4 action SuperSkill", while a frame input also names its hero.
    /// </summary>
    private static string Describe(object replay)
    {
        var parts = new List<string>();
        foreach (object input in (IEnumerable)replay.GetType().GetProperty("Inputs")!.GetValue(replay)!)
        {
            Type type = input.GetType();
            int Number(string name) => (int)type.GetProperty(name)!.GetValue(input)!;
            string action = type.GetProperty("Action")!.GetValue(input)?.ToString() ?? "-";
            parts.Add((bool)type.GetProperty("ByTurn")!.GetValue(input)!
                ? $"turn {Number("Turn")} target {Number("Target")} action {action}"
                : $"frame {Number("Frame")} hero {Number("Hero")} target {Number("Target")} action {action}");
        }

        return string.Join(" | ", parts);
    }
}
