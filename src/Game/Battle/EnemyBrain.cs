using KZ.Engine;
using KZ.Engine.BehaviourTrees;
using KZ.Engine.Content;
using TaskStatus = KZ.Engine.BehaviourTrees.TaskStatus;

namespace ZEZozAve.Battle;

/// <summary>
/// An enemy's choice from the battle's behaviour tree. The tree is content; its bridge tasks are bound here by
/// their config ids: conditions 1 (energy full) and 2 (a hero is weak), actions 11 (super skill), 12 (skill on the
/// weakest hero) and 13 (an attack on a hero the battle's random numbers draw). One tick per choice.
/// </summary>
public sealed class EnemyBrain
{
    public const int EnergyFullCondition = 1;
    public const int HeroWeakCondition = 2;
    public const int SuperSkillAction = 11;
    public const int SkillAction = 12;
    public const int AttackAction = 13;

    /// <summary>The share of its health below which a hero counts as weak.</summary>
    public const float WeakShare = 0.4f;

    private readonly BehaviorTree tree;
    private BattleState? state;
    private BattleUnit? actor;
    private BattleAction chosen;
    private BattleUnit? target;
    private bool decided;

    private EnemyBrain(BehaviorTree tree) => this.tree = tree;

    /// <summary>Puts the tree of <paramref name="treeAsset"/> on <paramref name="holder"/> and binds its tasks.</summary>
    /// <exception cref="BehaviorTreeException">The tree asset is not a tree document.</exception>
    public static EnemyBrain Create(SceneObject holder, TextAsset treeAsset)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(treeAsset);
        BehaviorTree tree = holder.AddComponent<BehaviorTree>();
        tree.TickMode = TickMode.Manual;
        tree.ExternalTreeAsset = treeAsset;
        BehaviorTreeController controller = holder.AddComponent<BehaviorTreeController>();
        controller.Init();
        var brain = new EnemyBrain(tree);
        foreach (HotfixConditional condition in controller.hotfixConditionals)
        {
            condition.onUpdate = condition.behaviorTreeConfigID switch
            {
                EnergyFullCondition => () => brain.actor is { EnergyFull: true } ? TaskStatus.Success : TaskStatus.Failure,
                HeroWeakCondition => () => brain.state!.AnyBelow(hero: true, WeakShare) ? TaskStatus.Success : TaskStatus.Failure,
                _ => null,
            };
        }

        foreach (HotfixAction action in controller.hotfixActions)
        {
            action.onUpdate = action.behaviorTreeConfigID switch
            {
                SuperSkillAction => () => brain.Decide(BattleAction.SuperSkill, brain.state!.Weakest(hero: true)),
                SkillAction => () => brain.Decide(BattleAction.Skill, brain.state!.Weakest(hero: true)),
                AttackAction => () => brain.Decide(brain.actor!.Actions % 2 == 0 ? BattleAction.Attack1 : BattleAction.Attack2, brain.state!.AnyLiving(hero: true)),
                _ => null,
            };
        }

        return brain;
    }

    /// <summary>Asks the tree what <paramref name="enemy"/> does; a tree that decides nothing leaves a plain attack on the weakest hero.</summary>
    public (BattleAction Action, BattleUnit? Target) Choose(BattleState battle, BattleUnit enemy)
    {
        ArgumentNullException.ThrowIfNull(battle);
        ArgumentNullException.ThrowIfNull(enemy);
        state = battle;
        actor = enemy;
        decided = false;
        // Each choice starts at the root: nothing of the last enemy's turn may still be running.
        tree.Restart();
        tree.Tick();
        return decided ? (chosen, target) : (BattleAction.Attack1, battle.Weakest(hero: true));
    }

    private TaskStatus Decide(BattleAction action, BattleUnit? on)
    {
        chosen = action;
        target = on;
        decided = true;
        return TaskStatus.Success;
    }
}
