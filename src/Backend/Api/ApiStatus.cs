/*
 * Numeric outcomes that travel inside the response envelope: ResponseWriter writes the chosen
 * value as both "code" and "status" while HTTP stays at 200, so a client reads success or failure
 * from these numbers.
 */
namespace BattleKit.Backend.Api;

/// <summary>Statuses the backend answers with (the client's ApiErrorCode values).</summary>
public static class ApiStatus
{
    public const int Success = 0;
    public const int ErrorGeneric = 1;
    public const int UserNotExist = 2;
    public const int WrongCredential = 3;
    public const int SessionTokenInvalid = 4;
    public const int MissingRequiredField = 5;
    public const int ApiDoesNotExist = 6;
    public const int ApiKeyInvalid = 7;
    public const int MessageDoesNotExist = 8;
    public const int DataIntegrityFailed = 50;
    public const int UserHasUsedCode = 100;
    public const int CodeReachedMaxUses = 101;
    public const int CodeInvalid = 102;
}
