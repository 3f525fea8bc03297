namespace Dodgeball.Engine.Net;

/// <summary>How an HTTP request ended.</summary>
public enum HttpResult
{
    /// <summary>Not sent yet, or still under way.</summary>
    InProgress = 0,

    /// <summary>The server answered with a status below 300.</summary>
    Success = 1,

    /// <summary>No answer: the host could not be reached, the connection broke, the time ran out, or the request was aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a redirect (redirects are not followed) or an error status: 300 or more.</summary>
    ProtocolError = 3,
}
