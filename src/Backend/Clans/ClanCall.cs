using BattleKit.Backend.Api;

namespace BattleKit.Backend.Clans;

/// <summary>What every clan, trade and league operation reads first: the caller, the stores and the constants.</summary>
internal sealed class ClanCall
{
    private ClanCall(ApiCall call, ClanStore clans, ClanConstants constants, long userId)
    {
        Call = call;
        Clans = clans;
        Constants = constants;
        UserId = userId;
    }

    public ApiCall Call { get; }

    public ClanStore Clans { get; }

    public ClanConstants Constants { get; }

    public ClansSettings Settings => Call.Settings.Clans;

    public long UserId { get; }

    public string Now => Call.Clock.NowText();

    public DateTime UtcNow => Call.Clock.UtcNow;

    public string Text(string name) => Call.Text(name);

    public int Int(string name, int fallback = 0) => Call.Int(name, fallback);

    /// <summary>The call's context, or the refusal to answer when the game constants cannot be read.</summary>
    public static async Task<(ClanCall? Call, ApiResult? Refusal)> OpenAsync(ApiCall call)
    {
        var constants = await call.Services.GetRequiredService<GameConstants>().CurrentAsync().ConfigureAwait(false);
        if (constants is null)
        {
            return (null, ApiResult.Fail(ApiStatus.ErrorGeneric, "The game constants are not available."));
        }
        if (!ClanStore.TryId(call.UserId, out var user))
        {
            return (null, ApiResult.Fail(ApiStatus.UserNotExist, "The session names no account."));
        }
        return (new ClanCall(call, call.Services.GetRequiredService<ClanStore>(), constants, user), null);
    }

    /// <summary>Runs <paramref name="handler"/> with the opened context.</summary>
    public static ApiHandler Handler(Func<ClanCall, Task<ApiResult>> handler) => async call =>
    {
        var (opened, refusal) = await OpenAsync(call).ConfigureAwait(false);
        return opened is null ? refusal! : await handler(opened).ConfigureAwait(false);
    };

    /// <summary>A page of at most the configured size: (limit, offset).</summary>
    public (int Limit, int Offset) Page(string limitName = "Limit", string pageName = "Page", int defaultLimit = 10)
    {
        var limit = Math.Clamp(Int(limitName, defaultLimit), 1, Settings.MaxPageSize);
        var page = Math.Max(1, Int(pageName, 1));
        return (limit, (int)Math.Min((long)(page - 1) * limit, int.MaxValue));
    }

    public static string Cut(string text, int max) => text.Length <= max ? text : text[..max];
}
