namespace KZ.Engine.BehaviourTrees;

/// <summary>A tree document that cannot be read or built; the message names the document and the node.</summary>
public sealed class BehaviorTreeException : Exception
{
    public BehaviorTreeException(string document, string node, string reason, Exception? innerException = null)
        : base($"behaviour tree '{document}', node {node}: {reason}", innerException)
    {
        Document = document;
        Node = node;
        Reason = reason;
    }

    public string Document { get; }

    /// <summary>The node's path from the root: "root", "root/0", "root/0/2", with its type when known.</summary>
    public string Node { get; }

    public string Reason { get; }
}
