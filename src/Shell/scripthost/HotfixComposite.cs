/*
 * Puts a replaceable delegate field in front of the overridable members of a composite task. Each
 * override reads its field at the moment of the call and keeps no copy, so binding, swapping or
 * clearing a callback takes effect from the next call, and calls made before binding are not
 * replayed. Members that return a value fall back to the base class when their field is null.
 * Notifications use a null-conditional call and do not reach the base implementation, set or not.
 * An exception thrown by a callback passes straight to the caller of the override.
 */
using KZ.Engine.BehaviourTrees;
using TaskStatus = KZ.Engine.BehaviourTrees.TaskStatus;

/// <summary>
/// A bridge task of the kind composite (a parent of several children). The game logic cannot be a task class of the
/// tree runtime, so it fills in these callbacks instead: a set callback answers for the task, an absent one
/// leaves the kind's base answer (for a notification, nothing).
/// </summary>
public sealed class HotfixComposite : CompositeTask
{
    /// <summary>Set per task in the tree content; the game logic uses it to decide which behaviour to bind.</summary>
    public int behaviorTreeConfigID { get; set; }

    public Func<float>? getPriority;
    public Func<float>? getUtility;
    public Action? onAwake;
    public Action? onBehaviorComplete;
    public Action? onBehaviorRestart;
    public Action? onEnd;
    /// <summary>
    /// An Action, where the conditional task has a Func of TaskStatus: a composite's update
    /// callback cannot choose the status.
    /// </summary>
    public Action? onUpdate;
    public Action? onFixedUpdate;
    public Action? onLateUpdate;
    public Action? onDrawGizmos;
    public Action<bool>? onPause;
    public Action? onReset;
    public Action? onStart;
    /// <summary>
    /// Bind this together with getHashCode: objects that compare equal must return equal hash
    /// codes, or dictionaries and sets holding the task miss it.
    /// </summary>
    public Func<object?, bool>? equals;
    public Func<int>? getHashCode;
    public Func<string>? toString;

    public Func<bool>? canExecute;
    public Func<bool>? canReevaluate;
    public Func<bool>? canRunParallelChildren;
    public Func<int>? currentChildIndex;
    public Func<TaskStatus, TaskStatus>? decorate;
    public Func<int>? maxChildren;
    /// <summary>
    /// The digits tell overloads apart, and their order is not uniform: here 1 takes index and
    /// status and 2 only the status, while onChildStarted1 takes nothing and onChildStarted2 the
    /// index. Binding one of a pair leaves the other overload unhandled.
    /// </summary>
    public Action<int, TaskStatus>? onChildExecuted1;
    public Action<TaskStatus>? onChildExecuted2;
    public Action? onChildStarted1;
    public Action<int>? onChildStarted2;
    public Action<int>? onConditionalAbort;
    public Action<TaskStatus>? onReevaluationEnded;
    public Func<bool>? onReevaluationStarted;
    public Func<TaskStatus>? overrideStatus1;
    public Func<TaskStatus, TaskStatus>? overrideStatus2;

    /// <summary>
    /// A callback must not call the same method on this task: with getPriority = () =&gt;
    /// task.GetPriority() + 1 the call comes back here and recurses until the stack overflows.
    /// </summary>
    public override float GetPriority() => getPriority is null ? base.GetPriority() : getPriority();

    public override float GetUtility() => getUtility is null ? base.GetUtility() : getUtility();

    public override void OnAwake() => onAwake?.Invoke();

    public override void OnBehaviorComplete() => onBehaviorComplete?.Invoke();

    public override void OnBehaviorRestart() => onBehaviorRestart?.Invoke();

    public override void OnEnd() => onEnd?.Invoke();

    /// <summary>Calls the update callback when set, and answers failure in every case: a composite's work is its children's.</summary>
    public override TaskStatus OnUpdate()
    {
        onUpdate?.Invoke();
        return TaskStatus.Failure;
    }

    public override void OnFixedUpdate() => onFixedUpdate?.Invoke();

    public override void OnLateUpdate() => onLateUpdate?.Invoke();

    public override void OnDrawGizmos() => onDrawGizmos?.Invoke();

    public override void OnPause(bool paused) => onPause?.Invoke(paused);

    public override void OnReset() => onReset?.Invoke();

    public override void OnStart() => onStart?.Invoke();

    public override bool Equals(object? obj) => equals is null ? base.Equals(obj) : equals(obj);

    public override int GetHashCode() => getHashCode is null ? base.GetHashCode() : getHashCode();

    /// <summary>
    /// Only a null from the base becomes an empty string; the callback's result is returned
    /// unchanged.
    /// </summary>
    public override string ToString() => toString is null ? base.ToString() ?? "" : toString();

    public override bool CanExecute() => canExecute is null ? base.CanExecute() : canExecute();

    public override bool CanReevaluate() => canReevaluate is null ? base.CanReevaluate() : canReevaluate();

    public override bool CanRunParallelChildren() => canRunParallelChildren is null ? base.CanRunParallelChildren() : canRunParallelChildren();

    /// <summary>
    /// The callback's index is passed on without a range check, so it must suit the task's actual
    /// children.
    /// </summary>
    public override int CurrentChildIndex() => currentChildIndex is null ? base.CurrentChildIndex() : currentChildIndex();

    public override TaskStatus Decorate(TaskStatus status) => decorate is null ? base.Decorate(status) : decorate(status);

    public override int MaxChildren() => maxChildren is null ? base.MaxChildren() : maxChildren();

    public override void OnChildExecuted(int childIndex, TaskStatus childStatus) => onChildExecuted1?.Invoke(childIndex, childStatus);

    public override void OnChildExecuted(TaskStatus childStatus) => onChildExecuted2?.Invoke(childStatus);

    public override void OnChildStarted() => onChildStarted1?.Invoke();

    public override void OnChildStarted(int childIndex) => onChildStarted2?.Invoke(childIndex);

    public override void OnConditionalAbort(int childIndex) => onConditionalAbort?.Invoke(childIndex);

    public override void OnReevaluationEnded(TaskStatus status) => onReevaluationEnded?.Invoke(status);

    /// <summary>
    /// Despite its notification-like name this returns a bool, so it falls back to the base, unlike
    /// OnReevaluationEnded.
    /// </summary>
    public override bool OnReevaluationStarted() => onReevaluationStarted is null ? base.OnReevaluationStarted() : onReevaluationStarted();

    public override TaskStatus OverrideStatus() => overrideStatus1 is null ? base.OverrideStatus() : overrideStatus1();

    /// <summary>
    /// Independent of the overload without a parameter: binding overrideStatus1 alone leaves this
    /// one with the base answer.
    /// </summary>
    public override TaskStatus OverrideStatus(TaskStatus status) => overrideStatus2 is null ? base.OverrideStatus(status) : overrideStatus2(status);
}
