/*
 * Carries a refused database request to whoever answers the client, as one exception type. The
 * thrower picks a DbError and a message, and Code and HttpStatus derive the wire text and the
 * status from that value. A new DbError member needs an arm in both switches, or it goes out as
 * "error" with status 400.
 */
namespace BattleKit.Backend.Services.Realtime;

/// <summary>Why a database request was refused; each maps to one wire code and HTTP status.</summary>
public enum DbError
{
    InvalidPath,
    InvalidJson,
    InvalidQuery,
    PermissionDenied,
    Unauthenticated,
    TooLarge,
    Conflict,
    NotFound,
    InvalidReceipt,
    NoFill,
    RateLimited,
}

public sealed class DbException(DbError error, string message) : Exception(message)
{
    public DbError Error { get; } = error;

    public string Code => Error switch
    {
        DbError.InvalidPath => "invalid_path",
        DbError.InvalidJson => "invalid_json",
        DbError.InvalidQuery => "invalid_query",
        DbError.PermissionDenied => "permission_denied",
        DbError.Unauthenticated => "unauthenticated",
        DbError.TooLarge => "too_large",
        DbError.Conflict => "conflict",
        DbError.NotFound => "not_found",
        DbError.InvalidReceipt => "invalid_receipt",
        DbError.NoFill => "no_fill",
        DbError.RateLimited => "rate_limited",
        _ => "error",
    };

    /// <summary>
    /// Invalid paths, JSON, queries and receipts share the default 400. Conflict gives 412, the
    /// status HTTP defines for a failed If-Match.
    /// </summary>
    public int HttpStatus => Error switch
    {
        DbError.PermissionDenied => 403,
        DbError.Unauthenticated => 401,
        DbError.TooLarge => 413,
        DbError.RateLimited => 429,
        DbError.Conflict => 412,
        DbError.NotFound or DbError.NoFill => 404,
        _ => 400,
    };
}
