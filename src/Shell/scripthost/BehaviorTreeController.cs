using KZ.Engine;
using KZ.Engine.BehaviourTrees;

/// <summary>
/// Sits beside a tree component and collects its bridge tasks, so the game logic can find them (by
/// <c>behaviorTreeConfigID</c>) and bind their callbacks after <see cref="Init"/>.
/// </summary>
public sealed class BehaviorTreeController : Behaviour
{
    public List<HotfixAction> hotfixActions = [];
    public List<HotfixComposite> hotfixComposites = [];
    public List<HotfixConditional> hotfixConditionals = [];
    public List<HotfixDecorator> hotfixDecorators = [];
    public bool isInit;

    /// <summary>Fills the four lists from the tree on this object, once until <see cref="Clear"/>.</summary>
    public void Init()
    {
        if (isInit)
        {
            return;
        }

        if (GetComponent<BehaviorTree>() is { } tree)
        {
            tree.FindTasks(hotfixActions);
            tree.FindTasks(hotfixComposites);
            tree.FindTasks(hotfixConditionals);
            tree.FindTasks(hotfixDecorators);
        }

        isInit = true;
    }

    /// <summary>Gives the tree on this object another tree asset and collects its bridge tasks; the game logic binds them again.</summary>
    public void SetExternalBehavior(TreeDocument? externalBehavior)
    {
        if (GetComponent<BehaviorTree>() is not { } tree)
        {
            return;
        }

        tree.ExternalBehavior = externalBehavior;
        Clear();
        Init();
    }

    public void Clear()
    {
        hotfixActions.Clear();
        hotfixComposites.Clear();
        hotfixConditionals.Clear();
        hotfixDecorators.Clear();
        isInit = false;
    }

    protected override void OnCreate() => Init();
}
