namespace KZ.Engine.Documents;

/// <summary>A template or scene document is malformed, or one of its objects, components or fields cannot be built.</summary>
public sealed class DocumentException : Exception
{
    public DocumentException(string document, string? objectPath, string? member, string reason, Exception? inner = null)
        : base(Describe(document, objectPath, member, reason), inner)
    {
        Document = document;
        ObjectPath = objectPath;
        Member = member;
        Reason = reason;
    }

    public string Document { get; }

    /// <summary>The object's path of names from the document's root ("Dialog/Img_Bg"), when the fault is in one.</summary>
    public string? ObjectPath { get; }

    /// <summary>The component type or "Type.field" at fault, when there is one.</summary>
    public string? Member { get; }

    public string Reason { get; }

    internal static string Describe(string document, string? objectPath, string? member, string reason)
    {
        var text = new System.Text.StringBuilder("Document '").Append(document).Append('\'');
        if (objectPath is not null)
        {
            text.Append(", object '").Append(objectPath).Append('\'');
        }

        if (member is not null)
        {
            text.Append(", ").Append(member);
        }

        return text.Append(": ").Append(reason).ToString();
    }
}
