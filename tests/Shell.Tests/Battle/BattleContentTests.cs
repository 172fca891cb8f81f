/*
 * Runs the shipped battle templates in a test world and checks how they behave over simulated
 * frames. The constructor registers the component types, starts listening to the engine log and
 * opens the bundle; a test then spawns templates through Spawn, advances world by a number of
 * frames and inspects animator, skeleton, effect or sprite state. Warnings and errors logged on
 * the way gather in problems, which the tests expect to be empty at the end. xUnit builds a new
 * instance per test case, so the world, bundle and problem list are not carried from one case to
 * the next.
 */
using KZ.Engine;
using KZ.Engine.Animation;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Skeletal;
using KZ.Shell.Tests.Core;
using KZ.Tests.Shared;

namespace KZ.Shell.Tests.Battle;

/// <summary>The battle content as it ships: every template builds, its documents are accepted and its characters act.</summary>
public sealed class BattleContentTests : IDisposable
{
    private readonly ShellWorld world = new();
    private readonly List<string> problems = [];
    private readonly AssetBundle bundle;

    public BattleContentTests()
    {
        // Done before a template is instantiated, because the templates carry components from this
        // assembly, such as CharacterBaseMono and EffectMono.
        ComponentTypes.Register(typeof(CharacterBaseMono).Assembly);
        // Subscribed before the bundle is opened, so a complaint raised while opening it is also
        // recorded.
        EngineLog.MessageLogged += Record;
        bundle = BattleContent.Open();
    }

    public void Dispose()
    {
        // The event belongs to the log and not to this instance, so a handler left attached would
        // go on recording messages from later tests.
        EngineLog.MessageLogged -= Record;
        world.Dispose();
    }

    private void Record(LogKind kind, string message)
    {
        if (kind is LogKind.Warning or LogKind.Error or LogKind.Exception)
        {
            problems.Add(message);
        }
    }

    /// <summary>
    /// The result of Load is dereferenced at once, so a null template ends the test with a
    /// NullReferenceException here and not with an assertion message.
    /// </summary>
    private SceneObject Spawn(string template) => bundle.Load<TemplateDocument>(template)!.Instantiate();

    public static TheoryData<string> Characters => new()
    {
        BattleContent.Characters + "Hero_Knight.prefab",
        BattleContent.Characters + "Hero_Archer.prefab",
        BattleContent.Characters + "Monster_Slime.prefab",
        BattleContent.Characters + "Monster_Golem.prefab",
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void EveryCharacterPlaysEachActionAndStandsAgainWithoutAComplaint(string template)
    {
        SceneObject character = Spawn(template);
        Animator animator = character.GetComponent<Animator>()!;
        CharacterBaseMono mono = character.GetComponent<CharacterBaseMono>()!;
        world.Frames(2);
        Assert.NotNull(animator.Controller);

        // The order matters: an action starts after the previous one has returned to stand.
        // "death" is left out because it is expected to last, so it is tested after the loop.
        foreach (string action in new[] { "walk", "attack1", "attack2", "skill", "superSkill", "hit", "win" })
        {
            animator.SetBool(action, true);
            Assert.True(world.Player.RunUntilWithinFrames(() => animator.CurrentStateName(0) == action, 30), action);
            // These three are let go by the test, while the attacks and skills stay set and must
            // still bring the machine back to stand.
            if (action is "walk" or "hit" or "win")
            {
                animator.SetBool(action, false);
            }

            // Being in stand is not enough: a transition still running could affect the next
            // action, so the wait also needs the layer to be settled, within 90 frames.
            Assert.True(world.Player.RunUntilWithinFrames(() => animator.CurrentStateName(0) == "stand" && !animator.IsInTransition(0), 90), action + " returns");
        }

        animator.SetBool("death", true);
        world.Frames(40);

        // After 40 frames the state is still "death", while aniType reads stand: setting animator
        // parameters directly does not move that field.
        Assert.Equal("death", animator.CurrentStateName(0));
        Assert.Equal(AniState.stand, mono.aniType);
        Assert.Empty(problems);
    }

    [Fact]
    public void TheGolemIsSkeletalAndItsSkeletonFollowsItsStates()
    {
        SceneObject golem = Spawn(BattleContent.Characters + "Monster_Golem.prefab");
        SkeletalRenderer skeleton = golem.GetComponent<SkeletalRenderer>()!;
        Animator animator = golem.GetComponent<Animator>()!;
        world.Frames(3);

        animator.SetBool("attack1", true);
        world.Frames(4);

        // The parameter was set on the Animator, yet the name is read from track 0 of the
        // skeleton, which proves that the state change reached the skeletal side.
        Assert.Equal("attack1", skeleton.State!.GetCurrent(0)!.Animation.Name);
        Assert.True(skeleton.Bounds.Width > 50);
        Assert.Empty(problems);
    }

    /// <summary>
    /// The flag tells whether the completion callback is expected within the 90 frames the test
    /// runs.
    /// </summary>
    public static TheoryData<string, bool> Effects => new()
    {
        { BattleContent.Effects + "FX_HitSpark.prefab", true },
        { BattleContent.Effects + "FX_BulletTrail.prefab", false },
        { BattleContent.Effects + "FX_BuffAura.prefab", false },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void OneShotEffectsFinishOnceAndLoopingOnesKeepPlaying(string template, bool finishes)
    {
        EffectMono effect = Spawn(template).GetComponent<EffectMono>()!;
        int done = 0;
        effect.SetAniStopAction(() => done++);

        world.Frames(90);

        Assert.Equal(finishes ? 1 : 0, done);
        Assert.True(effect.GetPlayTime() > 0f);
        Assert.Empty(problems);
    }

    [Fact]
    public void TheClickFeedbackFindsItsAnimationAndCanvas()
    {
        FullScreenClickEffect click = Spawn(BattleContent.Effects + "FX_ClickFeedback.prefab").GetComponent<FullScreenClickEffect>()!;

        world.Frames(1);

        Assert.NotNull(click.effectAni);
        Assert.NotNull(click.canvas);
        Assert.Empty(problems);
    }

    [Fact]
    public void CharactersActingAndEffectsPlayingAllocateNothingPerFrame()
    {
        foreach ((string template, _) in new[] { (BattleContent.Characters + "Hero_Knight.prefab", 0), (BattleContent.Characters + "Monster_Slime.prefab", 0), (BattleContent.Characters + "Monster_Golem.prefab", 0) })
        {
            Spawn(template).AddComponent<BattleDriver>();
        }

        Spawn(BattleContent.Effects + "FX_BuffAura.prefab");
        Spawn(BattleContent.Effects + "FX_BulletTrail.prefab");
        // BattleDriver starts an action every 45 frames and has seven of them, so a full round
        // takes 315 frames. These 360 frames cover the round and one more step, so first-use
        // allocations happen before measuring.
        world.Frames(45 * 8);

        // The measured stretch is 45 * 7 = 315 frames, exactly one round, so it includes each of
        // the seven actions whatever point the round has reached.
        Assert.Equal(0, SteadyAllocation.Least(() => world.Frames(45 * 7)));
        Assert.Empty(problems);
    }

    [Fact]
    public void ACopyOfACharacterAsAPoolMakesItPlaysAndDrawsLikeTheOriginal()
    {
        SceneObject golem = Spawn(BattleContent.Characters + "Monster_Golem.prefab");
        SceneObject knight = Spawn(BattleContent.Characters + "Hero_Knight.prefab");
        world.Frames(2);

        SceneObject golemCopy = Instantiator.Clone(golem);
        SceneObject knightCopy = Instantiator.Clone(knight);
        // The parameter is set on the copy alone; the original knight must stay in stand, which
        // shows that the two do not share animator state.
        knightCopy.GetComponent<Animator>()!.SetBool("attack1", true);
        world.Frames(5);

        Assert.Equal("attack1", knightCopy.GetComponent<Animator>()!.CurrentStateName(0));
        Assert.Equal("attack_0", BodySprite(knightCopy));
        Assert.StartsWith("stand_", BodySprite(knight), StringComparison.Ordinal);
        Assert.Equal("stand", knight.GetComponent<Animator>()!.CurrentStateName(0));
        Assert.Equal("stand", golemCopy.GetComponent<SkeletalRenderer>()!.State!.GetCurrent(0)!.Animation.Name);
        Assert.Empty(problems);
    }

    /// <summary>
    /// Reads the sprite now shown by the child named "Body". A missing child, renderer or sprite
    /// throws here.
    /// </summary>
    private static string BodySprite(SceneObject character) =>
        character.Transform.Find("Body")!.SceneObject.GetComponent<KZ.Engine.Rendering.SpriteRenderer>()!.Sprite!.Name;
}
