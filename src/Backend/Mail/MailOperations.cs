/*
 * Handles the mail requests of players: Register ties each operation name to a handler, and the
 * handlers check the request's text before MailStore is asked for anything. Each handler acts for
 * call.UserId, which serves as the sender when sending and as the mailbox owner when listing or
 * changing a status. Bad input and refusals come back as ApiResult.Fail. Sending stores the mail
 * first and then pushes a notice to the receivers MailStore reports as reached.
 */
using System.Globalization;
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Services.Messaging;
using BattleKit.Backend.Users;

namespace BattleKit.Backend.Mail;

/// <summary>
/// "SendMessage", "GetUserMessages", "UpdateMessageStatus". The sender is always the session's user, whatever the
/// request's SenderId says; players cannot attach pictures.
/// </summary>
internal static class MailOperations
{
    /// <summary>
    /// Applied to the parsed entries before MailStore drops duplicates, so 51 copies of one id are
    /// refused. The error text spells out the 50 and has to change along with it.
    /// </summary>
    private const int MaxReceivers = 50;
    private const string MailPushTitle = "Mail";

    public static void Register(ApiOperations ops)
    {
        ops.Register("SendMessage", SendAsync);
        ops.Register("GetUserMessages", ListAsync);
        ops.Register("UpdateMessageStatus", SetStatusAsync);
    }

    private static async Task<ApiResult> SendAsync(ApiCall call)
    {
        var receivers = new List<long>();
        // Blank parts vanish here: "5, ,7," yields 5 and 7, while an empty text yields no
        // receivers and is refused by the count check below.
        foreach (var part in call.Text("ReceiverIds").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // One malformed entry refuses the whole mail before anything is stored. A well-formed
            // id without a live account is merely dropped later, by MailStore.SendAsync.
            if (!AccountStore.TryId(part, out var id))
            {
                return ApiResult.Fail(ApiStatus.UserNotExist, "ReceiverIds holds something that is not an account id.");
            }
            receivers.Add(id);
        }
        if (receivers.Count is 0 or > MaxReceivers)
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "ReceiverIds must name 1 to 50 players.");
        }
        var messageType = call.Int("MessageType", 3);
        var contentType = call.Int("ContentType");
        if (messageType is < 1 or > 3 || contentType is < 0 or > 4)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "MessageType or ContentType is not known.");
        }
        var mail = call.Services.GetRequiredService<MailStore>();
        List<long> reached;
        try
        {
            reached = await mail.SendAsync(call.UserId, receivers, messageType, contentType,
                call.Text("Title"), call.Text("Message"), imageUrl: "", call.Text("OtherDetails"), perMinute: call.Settings.MaxMailPerMinute).ConfigureAwait(false);
        }
        catch (Quotas.QuotaExceededException e)
        {
            // The exception's text goes to the player as it stands, so its wording in MailStore is
            // what the caller reads.
            return ApiResult.Fail(ApiStatus.ErrorGeneric, e.Message);
        }
        if (reached.Count == 0)
        {
            return ApiResult.Fail(ApiStatus.UserNotExist, "No receiver exists.");
        }
        // A fixed push title: a player's mail title must never pass for one of the game's own routed titles
        // ("Battle", "Trade", ...). The data pair makes the receiving client reload its mail.
        var push = call.Services.GetRequiredService<PushService>();
        var pairs = new[] { new KeyValuePair<string, string>("ContentType", contentType.ToString(CultureInfo.InvariantCulture)) };
        // Runs once SendAsync has returned, so the mail is already there when a client reacts to
        // the push by reloading. Dropped receivers get no push.
        foreach (var receiver in reached)
        {
            await push.SendToUserAsync(receiver.ToString(CultureInfo.InvariantCulture), MailPushTitle, call.Text("Title"), pairs,
                call.UserId.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        }
        return ApiResult.Ok();
    }

    private static async Task<ApiResult> ListAsync(ApiCall call)
    {
        var mail = call.Services.GetRequiredService<MailStore>();
        var list = await mail.ListAsync(call.UserId, onlyNew: false, call.Settings.ApplicationKey).ConfigureAwait(false);
        return ApiResult.Ok(new MessagesResponse { Messages = list });
    }

    private static async Task<ApiResult> SetStatusAsync(ApiCall call)
    {
        var status = call.Int("Status", -1);
        // NumberStyles.None takes digits only, so "-5", " 5" and numbers too large for a long all
        // fail. The fallback of -1 lies outside 0 to 3, which turns a missing Status into a
        // refusal.
        if (!long.TryParse(call.Text("MessageId"), NumberStyles.None, CultureInfo.InvariantCulture, out var id) || status is < 0 or > 3)
        {
            return ApiResult.Fail(ApiStatus.MessageDoesNotExist, "MessageId or Status is not valid.");
        }
        var mail = call.Services.GetRequiredService<MailStore>();
        // False covers both an unknown message and one delivered only to others, so the answer
        // doesn't reveal which it was.
        return await mail.SetStatusAsync(call.UserId, id, status).ConfigureAwait(false)
            ? ApiResult.Ok()
            : ApiResult.Fail(ApiStatus.MessageDoesNotExist, "No such message for you.");
    }
}
