using System.Net.Http.Json;

namespace BattleKit.TestKit;

/// <summary>One request a test backend received: a game-API operation ("api") or a realtime-database read ("rtdb").</summary>
/// <param name="seq">Its place in the order of arrival.</param>
/// <param name="kind">"api" or "rtdb".</param>
/// <param name="name">The operation ("GetLeaderBoard"), or "value" / "query" for a realtime read.</param>
/// <param name="user">The session's user id, "" without a session.</param>
/// <param name="detail">The "DataName" of an API call (a board name), the path of a realtime read.</param>
/// <param name="args">What a read asks for, such as "SelectOption=NearByOnly TopLimit=50 NearByLimit=50"; for a realtime
/// query its parameters and "children=N", how many children it got.</param>
public sealed record ReceivedRequest(long seq, string kind, string name, string user, string detail, string args = "");

/// <summary>
/// Reads and clears the requests a test backend ("EnableTestControl") received, through its loopback-only
/// "/control/requests" and "/control/reset" routes: tests count what reached the server, not what a client says it sent.
/// </summary>
public static class ServerRequests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(120) };

    /// <summary>Every request since the start or the last reset, in order of arrival.</summary>
    public static async Task<IReadOnlyList<ReceivedRequest>> ReadAsync(string baseUrl)
    {
        var list = await Http.GetFromJsonAsync<List<ReceivedRequest>>(baseUrl.TrimEnd('/') + "/control/requests").ConfigureAwait(false);
        return list ?? [];
    }

    /// <summary>The game-API calls of one operation, optionally of one user and one board or data name.</summary>
    public static async Task<IReadOnlyList<ReceivedRequest>> OperationsAsync(string baseUrl, string operation, string? user = null, string? detail = null) =>
        [.. (await ReadAsync(baseUrl).ConfigureAwait(false)).Where(r =>
            r.kind == "api" && r.name == operation && (user is null || r.user == user) && (detail is null || r.detail == detail))];

    /// <summary>How many calls of an operation arrived (see <see cref="OperationsAsync"/>).</summary>
    public static async Task<int> CountAsync(string baseUrl, string operation, string? user = null, string? detail = null) =>
        (await OperationsAsync(baseUrl, operation, user, detail).ConfigureAwait(false)).Count;

    /// <summary>
    /// Empties the log. This is the backend's whole control reset: the server clock and the time-check endpoints go
    /// back to normal too.
    /// </summary>
    public static async Task ResetAsync(string baseUrl)
    {
        using var answer = await Http.PostAsync(baseUrl.TrimEnd('/') + "/control/reset", null).ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
    }
}
