namespace BattleKit.Platform.Services;

/// <summary>
/// A refused or failed service call. <see cref="Code"/> is the service's reason ("permission_denied",
/// "invalid_path", "invalid_json", "invalid_query", "conflict", "not_found", "too_large", "unauthenticated",
/// "invalid_receipt", ...) or "network_error" / "timeout" when the service could not be reached.
/// </summary>
public sealed class ServiceException(string code, string message, int httpStatus = 0) : Exception(message)
{
    public const string NetworkError = "network_error";
    public const string Timeout = "timeout";
    public const string PermissionDenied = "permission_denied";
    public const string InvalidPath = "invalid_path";
    public const string InvalidJson = "invalid_json";
    public const string Conflict = "conflict";

    public string Code { get; } = code;

    /// <summary>The HTTP status of the answer, 0 when none arrived.</summary>
    public int HttpStatus { get; } = httpStatus;

    public override string ToString() => Code + ": " + Message;
}
