/*
 * Checks the tasks that let script code supply behaviour tree logic through callbacks. The first
 * tests call HotfixAction, HotfixDecorator and HotfixComposite directly, unbound and bound. The
 * others build a scene object whose BehaviorTreeController gathers such tasks from a parsed tree
 * into one list per kind. The last joins both: the compiled Brain script binds callbacks to the
 * gathered tasks, and ticking the tree by hand shows the order in which they run.
 */
using KZ.Engine;
using KZ.Engine.BehaviourTrees;
using TaskStatus = KZ.Engine.BehaviourTrees.TaskStatus;

namespace KZ.Shell.Tests.ScriptHost;

public sealed class BehaviourTreeBridgeTests : IDisposable
{
    /// <summary>
    /// Script code compiled for the last test. Each loop copies the task's id into a local, so
    /// every callback logs its own task. Action 9 stays Running, which holds the tree at that leaf.
    /// The decorator's run count is reset by onStart and goes 0, 1, 2; canExecute allows a run at 0
    /// and 1 and stops at 2. Its decorate callback swaps success and failure, while overrideStatus2
    /// answers Success regardless.
    /// </summary>
    private const string Brain = """
        using System.Collections.Generic;
        using KZ.Engine.BehaviourTrees;
        namespace Fx;

        public class Brain
        {
            public static void Bind(BehaviorTreeController controller, List<string> log)
            {
                foreach (HotfixConditional check in controller.hotfixConditionals)
                {
                    int id = check.behaviorTreeConfigID;
                    check.onUpdate = () => { log.Add("check " + id); return TaskStatus.Success; };
                }

                foreach (HotfixAction action in controller.hotfixActions)
                {
                    int id = action.behaviorTreeConfigID;
                    action.onUpdate = () => { log.Add("act " + id); return id == 9 ? TaskStatus.Running : TaskStatus.Success; };
                }

                foreach (HotfixDecorator decorator in controller.hotfixDecorators)
                {
                    int runs = 0;
                    decorator.onStart = () => runs = 0;
                    decorator.canExecute = () => runs < 2;
                    decorator.onChildExecuted2 = status => runs++;
                    decorator.decorate = status => status == TaskStatus.Success ? TaskStatus.Failure : TaskStatus.Success;
                    decorator.overrideStatus2 = status => TaskStatus.Success;
                }
            }
        }
        """;

    /// <summary>
    /// The ids identify tasks in the assertions. Action 3 sits inside the decorator and action 4
    /// comes after the action that never finishes, so nesting and blocking both show in the
    /// results.
    /// </summary>
    private const string Tree = """
        {"root": {"type": "Sequence", "children": [
            {"type": "HotfixConditional", "fields": {"behaviorTreeConfigID": 1}},
            {"type": "HotfixAction", "fields": {"behaviorTreeConfigID": 2}},
            {"type": "HotfixDecorator", "children": [{"type": "HotfixAction", "fields": {"behaviorTreeConfigID": 3}}]},
            {"type": "HotfixAction", "fields": {"behaviorTreeConfigID": 9}},
            {"type": "HotfixAction", "fields": {"behaviorTreeConfigID": 4}}]}}
        """;

    private readonly ScriptHostWorld world = new(Brain, "BehaviourTreeBridge");

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds the object inactive and activates it last, so that the tree already has its document
    /// and the controller is already attached when both wake. Adding the components to an active
    /// object would let them start before the tree is assigned. Manual tick mode leaves each step
    /// to the test.
    /// </summary>
    private static (BehaviorTree Tree, BehaviorTreeController Controller) TreeObject(string json)
    {
        var host = new SceneObject("enemy");
        host.SetActive(false);
        BehaviorTree tree = host.AddComponent<BehaviorTree>();
        tree.TickMode = TickMode.Manual;
        tree.ExternalBehavior = TreeDocument.Parse("enemy.tree", json);
        BehaviorTreeController controller = host.AddComponent<BehaviorTreeController>();
        host.SetActive(true);
        return (tree, controller);
    }

    [Fact]
    public void UnboundTasksGiveTheirKindsBaseAnswersAndBoundCallbacksDecide()
    {
        var action = new HotfixAction();
        var decorator = new HotfixDecorator();
        var composite = new HotfixComposite();

        // With no callback bound, each kind falls back on its own answer: an action succeeds, a
        // decorator takes one child and a composite any number.
        Assert.Equal(TaskStatus.Success, action.OnUpdate());
        Assert.Equal(1, decorator.MaxChildren());
        Assert.Equal(int.MaxValue, composite.MaxChildren());
        Assert.Equal(0f, action.GetPriority());
        Assert.True(decorator.CanExecute());
        // The overload with an argument hands the status back unchanged, while the one without an
        // argument answers Running.
        Assert.Equal(TaskStatus.Failure, decorator.OverrideStatus(TaskStatus.Failure));
        Assert.Equal(TaskStatus.Running, decorator.OverrideStatus());
        Assert.False(composite.CanRunParallelChildren());

        action.onUpdate = () => TaskStatus.Running;
        action.getPriority = () => 2.5f;
        action.toString = () => "patrol";
        decorator.maxChildren = () => 4;
        // Binds only the overload that takes a status; the assertion below passes Failure in and
        // gets Success out.
        decorator.overrideStatus2 = status => TaskStatus.Success;
        composite.canRunParallelChildren = () => true;

        Assert.Equal(TaskStatus.Running, action.OnUpdate());
        Assert.Equal(2.5f, action.GetPriority());
        Assert.Equal("patrol", action.ToString());
        Assert.Equal(4, decorator.MaxChildren());
        Assert.Equal(TaskStatus.Success, decorator.OverrideStatus(TaskStatus.Failure));
        Assert.True(composite.CanRunParallelChildren());
    }

    [Fact]
    public void NotificationsReachTheirCallbacksWithTheirArguments()
    {
        var seen = new List<string>();
        // The digit in a callback's name picks the overload: onChildExecuted1 receives index and
        // status, onChildStarted2 just the index.
        var decorator = new HotfixDecorator
        {
            onAwake = () => seen.Add("awake"),
            onPause = paused => seen.Add("pause " + paused),
            onChildExecuted1 = (index, status) => seen.Add($"executed {index} {status}"),
            onChildStarted2 = index => seen.Add("started " + index),
            onConditionalAbort = index => seen.Add("abort " + index),
            onReevaluationEnded = status => seen.Add("reevaluated " + status),
        };

        decorator.OnAwake();
        decorator.OnPause(true);
        decorator.OnChildExecuted(1, TaskStatus.Success);
        decorator.OnChildStarted(2);
        decorator.OnConditionalAbort(0);
        decorator.OnReevaluationEnded(TaskStatus.Failure);
        // No onEnd callback is bound, so this call must pass quietly and add nothing to the list.
        decorator.OnEnd();

        Assert.Equal(["awake", "pause True", "executed 1 Success", "started 2", "abort 0", "reevaluated Failure"], seen);
    }

    [Fact]
    public void ABoundCompositeUpdateCallsItsCallbackEachTimeAndStillAnswersFailure()
    {
        int calls = 0;
        // The callback only notifies: the value of calls++ never becomes the task's status, so
        // OnUpdate answers Failure with or without it.
        var composite = new HotfixComposite { onUpdate = () => calls++ };

        Assert.Equal(TaskStatus.Failure, composite.OnUpdate());
        Assert.Equal(TaskStatus.Failure, composite.OnUpdate());
        Assert.Equal(2, calls);
        Assert.Equal(TaskStatus.Failure, new HotfixComposite().OnUpdate());
    }

    [Fact]
    public void TheControllerCollectsTheBridgeTasksWhenCreatedInTreeOrderAndInitTwiceAddsNothing()
    {
        (_, BehaviorTreeController controller) = TreeObject(Tree);
        // Activating the object has already run the collection; the explicit Init below is
        // therefore the second one, and must not list the tasks twice.
        Assert.True(controller.isInit);
        Assert.Equal(4, controller.hotfixActions.Count);

        controller.Init();

        // Depth-first order: the decorator's child 3 comes before its parent's next sibling 9.
        Assert.Equal([2, 3, 9, 4], controller.hotfixActions.ConvertAll(task => task.behaviorTreeConfigID));
        Assert.Single(controller.hotfixConditionals);
        Assert.Single(controller.hotfixDecorators);
        Assert.Empty(controller.hotfixComposites);
    }

    [Fact]
    public void ANewTreeAssetReplacesTheListsAndAnObjectWithoutATreeLeavesThemEmpty()
    {
        (BehaviorTree tree, BehaviorTreeController controller) = TreeObject(Tree);
        // Kept to prove that the list is refilled with the new tree's task, since both trees give
        // a non-empty action list.
        HotfixAction old = controller.hotfixActions[0];

        controller.SetExternalBehavior(TreeDocument.Parse("idle.tree", """{"root": {"type": "HotfixComposite", "children": [{"type": "HotfixAction"}]}}"""));

        Assert.Equal("idle.tree", tree.DocumentName);
        Assert.Single(controller.hotfixActions);
        Assert.NotSame(old, controller.hotfixActions[0]);
        Assert.Single(controller.hotfixComposites);
        Assert.Empty(controller.hotfixDecorators);

        BehaviorTreeController alone = new SceneObject("alone").AddComponent<BehaviorTreeController>();
        // Neither a tree component nor an asset is present, yet the controller still ends up
        // initialised, with an empty list.
        alone.SetExternalBehavior(null);
        Assert.True(alone.isInit);
        Assert.Empty(alone.hotfixActions);
    }

    [Fact]
    public void GameLogicBindsTheTasksAndTheTreeVisitsTheLeavesInOrder()
    {
        (BehaviorTree tree, BehaviorTreeController controller) = TreeObject(Tree);
        var log = new List<string>();
        // Bind is static, hence the null target. It must run before the first tick, and it can
        // loop over the lists because TreeObject has already filled them. The log list is shared
        // with the script's closures.
        world.Domain.Invoke("Fx.Brain", "Bind", null, controller, log);

        // Tick one runs check 1, action 2 and the decorator's first run of action 3. Tick two runs
        // action 3 again, then action 9, which stays Running. Tick three resumes at action 9
        // without repeating earlier leaves, and action 4 is never reached.
        tree.Tick();
        tree.Tick();
        tree.Tick();

        // The decorator runs its child twice, one run per tick, and answers success whatever the child did, so the sequence goes on.
        Assert.Equal(["check 1", "act 2", "act 3", "act 3", "act 9", "act 9"], log);
        Assert.Equal(TaskStatus.Running, tree.ExecutionStatus);
    }
}
