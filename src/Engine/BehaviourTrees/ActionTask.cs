namespace KZ.Engine.BehaviourTrees;

/// <summary>A leaf that does something; its base answer to an update is success.</summary>
public abstract class ActionTask : TreeTask
{
}
