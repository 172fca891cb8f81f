/*
 * Ticks small behaviour trees and compares the order in which their leaves ran, and the status the
 * tree ends with, with what each kind of task should do. Step leaves write their names into the
 * shared visits list and return an answer that the test can change between ticks, while FlagIsSet
 * supplies a condition for the abort rules. With and Tree build the trees in code, and the later
 * tests build them from JSON through TreeDocument or an object template. Trees made by Tree are
 * ticked by hand unless a test asks for another mode, so a visit can be tied to one particular
 * tick.
 */
using KZ.Engine.BehaviourTrees;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Tests.Core;
using TaskStatus = KZ.Engine.BehaviourTrees.TaskStatus;

namespace KZ.Engine.Tests.BehaviourTrees;

public sealed class BehaviourTreeTests : IDisposable
{
    /// <summary>
    /// The world in which the scene objects carrying the trees live; it must exist before Tree
    /// creates one and is disposed after each test.
    /// </summary>
    private readonly WorldFixture fixture = new();
    private readonly List<string> visits = [];

    public void Dispose() => fixture.Dispose();

    /// <summary>A leaf that records its visits and answers what the test sets.</summary>
    public sealed class Step : ActionTask
    {
        /// <summary>
        /// Null until a test sets it. Steps built from a document start without a list, because
        /// JSON cannot carry the reference, and the tests fill it in through FindTasks.
        /// </summary>
        public List<string>? Log { get; set; }

        /// <summary>
        /// Can be changed between ticks, and a document can set it by name, as "fields": {"Answer":
        /// "Running"} does.
        /// </summary>
        public TaskStatus Answer { get; set; } = TaskStatus.Success;

        /// <summary>
        /// Counts the calls to OnEnd, so that a test can tell a leaf that was ended once from one
        /// that still runs or was ended twice.
        /// </summary>
        public int Ends { get; private set; }

        public override TaskStatus OnUpdate()
        {
            Log?.Add(FriendlyName);
            return Answer;
        }

        public override void OnEnd() => Ends++;
    }

    /// <summary>A condition on a shared flag.</summary>
    public sealed class FlagIsSet : ConditionalTask
    {
        public SharedVariable<bool>? Flag { get; set; }

        /// <summary>
        /// The pattern also covers a missing variable: a null Flag answers Failure, like a false
        /// one.
        /// </summary>
        public override TaskStatus OnUpdate() => Flag is { Value: true } ? TaskStatus.Success : TaskStatus.Failure;
    }

    private Step Leaf(string name, TaskStatus answer = TaskStatus.Success) => new() { FriendlyName = name, Log = visits, Answer = answer };

    /// <summary>
    /// Children keep the order of the arguments, which is also their priority in a selector. The
    /// parent comes back with its own type, so calls can be nested.
    /// </summary>
    private static T With<T>(T parent, params TreeTask[] children) where T : ParentTask
    {
        foreach (TreeTask child in children)
        {
            parent.AddChild(child);
        }

        return parent;
    }

    private static BehaviorTree Tree(TreeTask root, TickMode mode = TickMode.Manual)
    {
        BehaviorTree tree = new SceneObject("tree").AddComponent<BehaviorTree>();
        // The mode is set before the root, and Manual leaves every tick to the test.
        tree.TickMode = mode;
        tree.SetRoot(root);
        return tree;
    }

    public static TheoryData<string, TaskStatus, string[]> Composites => new()
    {
        { "sequence", TaskStatus.Failure, ["a", "b"] },
        { "selector", TaskStatus.Success, ["a", "b"] },
        { "inverted sequence", TaskStatus.Success, ["a", "b"] },
        { "parallel", TaskStatus.Failure, ["a", "b", "c"] },
    };

    [Theory]
    [MemberData(nameof(Composites))]
    public void CompositesVisitTheirChildrenInOrderAndAnswerByTheirRule(string kind, TaskStatus expected, string[] visited)
    {
        // a succeeds, b fails, c succeeds
        TreeTask[] leaves = [Leaf("a"), Leaf("b", TaskStatus.Failure), Leaf("c")];
        // The selector gets leaves of its own, because with a succeeding it would stop there; a
        // fails, b succeeds and c stays unvisited. The sequence stops at the failing b, the
        // inverter turns that failure into success, and the parallel task runs c in spite of it.
        // The last arm takes any other name as parallel.
        TreeTask root = kind switch
        {
            "sequence" => With(new Sequence(), leaves),
            "selector" => With(new Selector(), [Leaf("a", TaskStatus.Failure), Leaf("b"), Leaf("c")]),
            "inverted sequence" => With(new Inverter(), With(new Sequence(), leaves)),
            _ => With(new ParallelTask(), leaves),
        };
        BehaviorTree tree = Tree(root);

        tree.Tick();

        Assert.Equal(visited, visits);
        Assert.Equal(expected, tree.ExecutionStatus);
    }

    [Fact]
    public void ARunningLeafIsResumedInTheNextTickWithoutRevisitingItsElders()
    {
        Step wait = Leaf("wait", TaskStatus.Running);
        BehaviorTree tree = Tree(With(new Sequence(), Leaf("a"), wait, Leaf("c")));

        // The first tick visits a and wait, the second visits wait alone, and the third finds wait
        // successful and goes on to c. OnEnd is not called for the ticks that answer Running, so
        // Ends stays at 1.
        tree.Tick();
        tree.Tick();
        wait.Answer = TaskStatus.Success;
        tree.Tick();

        Assert.Equal(["a", "wait", "wait", "wait", "c"], visits);
        Assert.Equal(TaskStatus.Success, tree.ExecutionStatus);
        Assert.Equal(1, wait.Ends);
    }

    [Fact]
    public void ARepeaterRunsItsChildOncePerTickAndUntilFailureStopsAtTheFailure()
    {
        Step leaf = Leaf("x");
        BehaviorTree repeated = Tree(With(new Repeater { Count = 3 }, leaf));
        // Three ticks use up the count. The last two must add no visit, since a finished tree does
        // not start again by itself.
        for (int i = 0; i < 5; i++)
        {
            repeated.Tick();
        }

        Assert.Equal(["x", "x", "x"], visits);
        Assert.Equal(TaskStatus.Success, repeated.ExecutionStatus);

        // Both trees write to the same list, so it is emptied before the second one runs.
        visits.Clear();
        Step flaky = Leaf("y");
        BehaviorTree untilFailure = Tree(With(new UntilFailure(), flaky));
        untilFailure.Tick();
        untilFailure.Tick();
        // The first two ticks succeed and the third fails, which ends the tree with Failure; the
        // fourth must then visit nothing.
        flaky.Answer = TaskStatus.Failure;
        untilFailure.Tick();
        untilFailure.Tick();

        Assert.Equal(["y", "y", "y"], visits);
        Assert.Equal(TaskStatus.Failure, untilFailure.ExecutionStatus);
    }

    [Fact]
    public void ARandomSelectorTriesEveryChildOnceInAnOrderFromTheTreesRandomSource()
    {
        BehaviorTree tree = Tree(With(new RandomSelector(), Leaf("a", TaskStatus.Failure), Leaf("b", TaskStatus.Failure), Leaf("c", TaskStatus.Failure), Leaf("d", TaskStatus.Failure)));
        // The fixed seed makes the run repeatable. The visits are sorted before the comparison, so
        // the test holds for any order and proves that each child was tried once. All four must
        // fail, since a success would end the selector early.
        tree.Random = new Random(5);

        tree.Tick();

        Assert.Equal(["a", "b", "c", "d"], visits.Order());
        Assert.Equal(TaskStatus.Failure, tree.ExecutionStatus);
    }

    [Fact]
    public void ALowerPriorityAbortInterruptsTheRunningBranchWhenItsConditionChanges()
    {
        var alarm = new SharedVariable<bool>("Alarm");
        Step patrol = Leaf("patrol", TaskStatus.Running);
        Step flee = Leaf("flee", TaskStatus.Running);
        // The guard stands first in the selector and so outranks patrol. While the alarm is off
        // its condition fails and patrol runs.
        var guard = With(new Sequence { AbortType = AbortType.LowerPriority }, new FlagIsSet { Flag = alarm }, flee);
        BehaviorTree tree = Tree(With(new Selector(), guard, patrol));

        tree.Tick();
        tree.Tick();
        // The next tick checks the guard's condition again although patrol is still running, ends
        // patrol, and visits flee in that same tick. Patrol gets its one OnEnd call and falls back
        // to Inactive.
        alarm.Value = true;
        tree.Tick();
        tree.Tick();

        Assert.Equal(["patrol", "patrol", "flee", "flee"], visits);
        Assert.Equal(1, patrol.Ends);
        Assert.Equal(TaskStatus.Inactive, patrol.Status);
    }

    [Fact]
    public void ASelfAbortEndsItsOwnRunningChildWhenItsConditionFails()
    {
        var ready = new SharedVariable<bool>("Ready", true);
        Step work = Leaf("work", TaskStatus.Running);
        BehaviorTree tree = Tree(With(new Sequence { AbortType = AbortType.Self }, new FlagIsSet { Flag = ready }, work));

        tree.Tick();
        // The condition is checked before the running child is updated, so the second tick ends
        // work without visiting it again, and the sequence fails.
        ready.Value = false;
        tree.Tick();

        Assert.Equal(["work"], visits);
        Assert.Equal(1, work.Ends);
        Assert.Equal(TaskStatus.Failure, tree.ExecutionStatus);
    }

    [Fact]
    public void PauseKeepsTheRunningTaskResumeGoesOnAndRestartBeginsAtTheRoot()
    {
        Step wait = Leaf("wait", TaskStatus.Running);
        BehaviorTree tree = Tree(With(new Sequence(), Leaf("a"), wait));
        tree.Tick();

        // The paused tick adds no visit and wait keeps its Running status, whereas a restart ends
        // it.
        tree.DisableBehavior(pause: true);
        tree.Tick();
        Assert.True(tree.IsPaused);
        Assert.Equal(TaskStatus.Running, wait.Status);

        // Enabling goes on with wait and does not visit a again. Restart then ends wait, which is
        // its single OnEnd call, and the following tick begins at a.
        tree.EnableBehavior();
        tree.Tick();
        tree.Restart();
        tree.Tick();

        Assert.Equal(["a", "wait", "wait", "a", "wait"], visits);
        Assert.Equal(1, wait.Ends);
    }

    [Theory]
    [InlineData(TickMode.EveryFrame, 6)]
    [InlineData(TickMode.FixedStep, 10)]
    [InlineData(TickMode.Manual, 0)]
    public void TheComponentTicksOnTheFrameOrTheFixedStep(TickMode mode, int ticks)
    {
        // The repeater runs its leaf once per tick and never finishes, so the number of visits
        // equals the number of ticks.
        Tree(With(new Repeater { RepeatForever = true }, Leaf("x")), mode);

        fixture.Player.RunFrames(6);

        // Six frames last 0.2 s, in which ten fixed steps are expected. One tick fewer is allowed,
        // and for Manual the range comes down to exactly zero because a count cannot be negative.
        Assert.InRange(visits.Count, ticks - 1, ticks);
    }

    [Fact]
    public void ATreeDocumentBuildsItsTasksSharedVariablesAndFields()
    {
        // The same guard and patrol tree as in the abort test, written as a document. The string
        // "Alarm" in the Flag field names the shared variable declared above it, while "Running"
        // is turned into a status value.
        const string Json = """
            {"variables": {"Alarm": false},
             "root": {"type": "Selector", "children": [
                {"type": "Sequence", "abort": "LowerPriority", "children": [
                    {"type": "FlagIsSet", "fields": {"Flag": "Alarm"}},
                    {"type": "Step", "name": "flee", "fields": {"Answer": "Running"}}]},
                {"type": "Repeater", "fields": {"RepeatForever": true}, "children": [{"type": "Step", "name": "patrol"}]}]}}
            """;
        BehaviorTree tree = new SceneObject("tree").AddComponent<BehaviorTree>();
        tree.TickMode = TickMode.Manual;
        tree.ExternalBehavior = TreeDocument.Parse("guard.tree", Json);
        var steps = new List<Step>();
        tree.FindTasks(steps);
        // The list has to be attached before the first tick, or the visits of that tick would be
        // lost.
        steps.ForEach(step => step.Log = visits);

        tree.Tick();
        // Changing the variable through the tree reaches the condition task, which shows that both
        // hold the same shared object: the second tick leaves patrol for flee.
        tree.GetVariable<bool>("Alarm")!.Value = true;
        tree.Tick();

        Assert.Equal(["flee", "patrol"], steps.ConvertAll(step => step.FriendlyName));
        Assert.Equal(["patrol", "flee"], visits);
        Assert.Equal("guard.tree", tree.DocumentName);
        // The six are the selector, the sequence, FlagIsSet, flee, the repeater and patrol.
        Assert.Equal(6, tree.Tasks.Count);
    }

    private sealed class TreeAssets(string name, string text) : IAssetSource
    {
        /// <summary>
        /// Answers for one asset name and gives null for any other, and also null when the caller
        /// asks for a type that a TextAsset is not.
        /// </summary>
        public T? Load<T>(string asset) where T : class => asset == name ? new TextAsset(name, System.Text.Encoding.UTF8.GetBytes(text)) as T : null;
    }

    [Fact]
    public void ATemplateGivesItsTreeComponentAnExternalTreeAssetThatRunsWhenTheObjectIsEnabled()
    {
        const string Template = """
            {"objects": [{"name": "Enemy", "components": [
                {"type": "BehaviorTree", "fields": {"ExternalTreeAsset": {"asset": "AI/enemy.tree"}}}]}]}
            """;
        var assets = new TreeAssets("AI/enemy.tree", """{"root": {"type": "Sequence", "children": [{"type": "Step", "name": "a"}, {"type": "Step", "name": "b", "fields": {"Answer": "Running"}}]}}""");

        // The tree reaches the component as an asset reference in the template, so no code here
        // sets a root or calls Tick.
        SceneObject enemy = TemplateDocument.Parse("Enemy.prefab", Template, assets).Instantiate();
        BehaviorTree tree = enemy.GetComponent<BehaviorTree>()!;
        var steps = new List<Step>();
        tree.FindTasks(steps);
        steps.ForEach(step => step.Log = visits);
        // The first frame visits a and then b, which answers Running; the second resumes b alone.
        fixture.Player.RunFrames(2);

        Assert.Equal("AI/enemy.tree", tree.DocumentName);
        Assert.Equal(["a", "b", "b"], visits);
    }

    /// <summary>
    /// Each case breaks one rule. The path in the message leads from the root by child index, so
    /// root/0 is the root's first child, and (none) is used when there is no root node to name.
    /// </summary>
    [Theory]
    [InlineData("""{"root": {"type": "Sequence", "children": [{"type": "Jump"}]}}""", "node root/0 (Jump): no task type \"Jump\".")]
    [InlineData("""{"root": {"type": "Inverter"}}""", "node root (Inverter): a decorator takes exactly one child, got 0.")]
    [InlineData("""{"root": {"type": "Step", "children": []}}""", "node root (Step): Step is a leaf and takes no children.")]
    [InlineData("""{"root": {"type": "Step", "fields": {"Speed": 2}}}""", "node root (Step): Step has no settable field \"Speed\".")]
    [InlineData("""{"root": {"type": "FlagIsSet", "fields": {"Flag": "Missing"}}}""", "node root (FlagIsSet): field \"Flag\" cannot be \"Missing\" (it is SharedVariable`1).")]
    [InlineData("""{"root": {"type": "Step", "abort": "Self"}}""", "node root (Step): \"abort\" needs a composite and one of None, Self, LowerPriority, Both; got \"Self\".")]
    [InlineData("""{"tree": {}}""", "node (none): expected an object with a \"root\" node.")]
    public void ABadDocumentIsRefusedNamingTheDocumentAndTheNode(string json, string message)
    {
        // The error is raised while parsing, before a tree component is involved, so a bad
        // document is reported at load time and not at its first tick.
        BehaviorTreeException error = Assert.Throws<BehaviorTreeException>(() => TreeDocument.Parse("enemy.tree", json));

        Assert.Equal("behaviour tree 'enemy.tree', " + message, error.Message);
    }
}
