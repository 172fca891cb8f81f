namespace KZ.Tools.DevServer;

/// <summary>How a server that is made to fail answers a request.</summary>
public enum FailureKind
{
    /// <summary>An HTTP 503 answer with a short text body.</summary>
    ServiceUnavailable = 0,

    /// <summary>The connection is dropped before any answer, as a server that is down would look.</summary>
    ConnectionReset = 1,

    /// <summary>An HTTP 500 answer with a short text body, as a server whose own code failed would give.</summary>
    InternalServerError = 2,
}
