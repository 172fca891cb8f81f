namespace KZ.Engine.BehaviourTrees;

/// <summary>What a task answers when it is updated; the numbers are part of the script interface.</summary>
public enum TaskStatus
{
    Inactive = 0,
    Failure = 1,
    Success = 2,
    Running = 3,
}
