namespace BattleKit.Backend.Api;

/// <summary>The outcome of one operation: a status, an error text and the payload (never null on the wire).</summary>
public sealed record ApiResult(int Status, object Data, string Error = "")
{
    public static ApiResult Ok(object? data = null) => new(ApiStatus.Success, data ?? EmptyData.Instance);

    public static ApiResult Fail(int status, string error, object? data = null) =>
        new(status, data ?? EmptyData.Instance, error);
}

/// <summary>The payload of operations whose response has no fields: "{}".</summary>
public sealed class EmptyData
{
    public static readonly EmptyData Instance = new();
}
