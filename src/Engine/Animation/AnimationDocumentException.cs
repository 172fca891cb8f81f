namespace KZ.Engine.Animation;

/// <summary>An animation document (a controller, its clips, a skeleton) that cannot be used: names the document and the fault.</summary>
public sealed class AnimationDocumentException : Exception
{
    public AnimationDocumentException(string document, string fault, Exception? inner = null)
        : base($"Animation document '{document}' is refused: {fault}", inner)
    {
        Document = document;
        Fault = fault;
    }

    public AnimationDocumentException()
        : this("(unnamed)", "unknown fault")
    {
    }

    public AnimationDocumentException(string message)
        : this("(unnamed)", message)
    {
    }

    public AnimationDocumentException(string message, Exception inner)
        : this("(unnamed)", message, inner)
    {
    }

    public string Document { get; }

    public string Fault { get; }
}
