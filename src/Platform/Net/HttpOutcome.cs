namespace BattleKit.Platform.Net;

/// <summary>How a request ended; the four endings a caller must tell apart, plus "not yet".</summary>
public enum HttpOutcome
{
    /// <summary>Still running.</summary>
    Pending,

    /// <summary>No HTTP answer: offline, refused, dropped, timed out or aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 200-299 (the body, if any, is kept).</summary>
    HttpError,

    /// <summary>A success status with no body.</summary>
    EmptyBody,

    /// <summary>A success status with a body.</summary>
    Body,
}
