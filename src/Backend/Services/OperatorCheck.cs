using BattleKit.Backend.Operators;
using BattleKit.Backend.Services.Realtime;

namespace BattleKit.Backend.Services;

/// <summary>
/// Operator-only service routes take the operator credential in the "X-Operator-Token" header, typed by the
/// operator at run time; it is checked against the stored hash and never logged or kept.
/// </summary>
public static class OperatorCheck
{
    public const string Header = "X-Operator-Token";

    public static void Require(HttpContext http)
    {
        var credential = http.RequestServices.GetRequiredService<OperatorCredential>();
        if (!credential.Verify(http.Request.Headers[Header].ToString(), http.Connection.RemoteIpAddress?.ToString()))
        {
            throw new DbException(DbError.PermissionDenied, "Operator credential required.");
        }
    }
}
