using KZ.Engine.BehaviourTrees;
using TaskStatus = KZ.Engine.BehaviourTrees.TaskStatus;

/// <summary>
/// A bridge task of the kind conditional (a leaf). The game logic cannot be a task class of the
/// tree runtime, so it fills in these callbacks instead: a set callback answers for the task, an absent one
/// leaves the kind's base answer (for a notification, nothing).
/// </summary>
public sealed class HotfixConditional : ConditionalTask
{
    /// <summary>Set per task in the tree content; the game logic uses it to decide which behaviour to bind.</summary>
    public int behaviorTreeConfigID { get; set; }

    public Func<float>? getPriority;
    public Func<float>? getUtility;
    public Action? onAwake;
    public Action? onBehaviorComplete;
    public Action? onBehaviorRestart;
    public Action? onEnd;
    public Func<TaskStatus>? onUpdate;
    public Action? onFixedUpdate;
    public Action? onLateUpdate;
    public Action? onDrawGizmos;
    public Action<bool>? onPause;
    public Action? onReset;
    public Action? onStart;
    public Func<object?, bool>? equals;
    public Func<int>? getHashCode;
    public Func<string>? toString;

    public override float GetPriority() => getPriority is null ? base.GetPriority() : getPriority();

    public override float GetUtility() => getUtility is null ? base.GetUtility() : getUtility();

    public override void OnAwake() => onAwake?.Invoke();

    public override void OnBehaviorComplete() => onBehaviorComplete?.Invoke();

    public override void OnBehaviorRestart() => onBehaviorRestart?.Invoke();

    public override void OnEnd() => onEnd?.Invoke();

    public override TaskStatus OnUpdate() => onUpdate is null ? base.OnUpdate() : onUpdate();

    public override void OnFixedUpdate() => onFixedUpdate?.Invoke();

    public override void OnLateUpdate() => onLateUpdate?.Invoke();

    public override void OnDrawGizmos() => onDrawGizmos?.Invoke();

    public override void OnPause(bool paused) => onPause?.Invoke(paused);

    public override void OnReset() => onReset?.Invoke();

    public override void OnStart() => onStart?.Invoke();

    public override bool Equals(object? obj) => equals is null ? base.Equals(obj) : equals(obj);

    public override int GetHashCode() => getHashCode is null ? base.GetHashCode() : getHashCode();

    public override string ToString() => toString is null ? base.ToString() ?? "" : toString();
}
