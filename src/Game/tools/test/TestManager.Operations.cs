/*
 * Runs sample operations against the engine and logs what comes back. The usual path is that fixed
 * samples or ids held by the manager go in, the engine calls back, Each walks the result without
 * its nulls, and Json makes the log text. Operations that change a clan, member or transfer record
 * fetch it first and send the update from inside that callback. The chat operations share
 * currentChatGroup, which OpenChatRoom or GetClanchatInfo must set first; until then the ones that
 * need it do nothing.
 */
using System.Globalization;
using BattleKit;
using BattleKit.Platform;
using Kestro.Models;
using Kestro.Models.Application;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi;
using KestroApi.Models.Request;
using KestroSDK.FBLib.Models.Clans;

public partial class TestManager
{
    // ---- samples ----

    static EventObject SampleEventObject() => new()
    {
        clan_id = "0",
        event_id = 1,
        event_type = GameEventType.All,
        running_number = 20210620,
        object_point = 10000000,
        object_info = "test info",
        level = 0,
    };

    /// <summary>
    /// Three values of one object, one for each typed setter: whole number, text and float.
    /// </summary>
    static List<ObjectStatPoint> SampleStatPoints()
    {
        var health = new ObjectStatPoint("BossKing", "health");
        health.SetInt(100);
        var name = new ObjectStatPoint("BossKing", "name");
        name.SetString("I am the Boss");
        var playTime = new ObjectStatPoint("BossKing", "playTime");
        // A float near 1000 moves in steps of about 0.00006, so the value read back may differ in
        // the last decimals.
        playTime.SetFloat(1000.5678f);
        return [health, name, playTime];
    }

    /// <summary>
    /// The same three object and attribute names as in SampleStatPoints, without values, because a
    /// read needs only the keys. Change both lists together, or the read asks for points that the
    /// add never wrote.
    /// </summary>
    static List<ObjectStatPoint> SampleStatKeys() =>
        [new ObjectStatPoint("BossKing", "health"), new ObjectStatPoint("BossKing", "name"), new ObjectStatPoint("BossKing", "playTime")];

    static KestroEvent SampleRequestDetail() => new() { eventName = "Test", eventDetail = "test detail", eventValue = "test value" };

    static KestroEvent SampleResponseDetail() => new() { eventName = "Test response", eventDetail = "test response", eventValue = "test response value" };

    /// <summary>
    /// Null gives empty text, so a callback that receives nothing logs just its prefix, such as
    /// "Season: ".
    /// </summary>
    static string Json(BaseModel? model) => model?.ToJson() ?? "";

    /// <summary>
    /// Prints the time as given, day first and without any zone conversion, so the caller decides
    /// which zone is shown.
    /// </summary>
    static string Date(DateTime time) => time.ToString("dd-MM-yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    // ---- leaderboards ----

    public void GetLeaderBoardByZone() =>
        Engine.GetLeaderBoardByZone(["Trophy1", "Trophy2"], "Trophy3", 0, 0, "0", 0, 50, items => Each(items, i => Sdk("Response from api: " + Json(i))), null, null);

    /// <summary>
    /// Shows no ad: it runs the zone leaderboard query.
    /// </summary>
    public void ShowInterstitial() => GetLeaderBoardByZone();

    public void GetLeaderboardForEvent() =>
        Engine.GetLeaderBoardFromKestroServer(SampleEventObject(), SelectBoardOption.TopOnly, items => Each(items, i => Sdk("Response from api: " + Json(i))), SortType.Ascendent, 50, 10, null, null);

    /// <summary>
    /// Asks for the logged-in user, while the next two operations use the manager's boardUserId.
    /// </summary>
    public void GetLeaderBoard() =>
        Engine.GetTopLeaderBoards(Engine.GetUser().id, "Trophy", SortType.Descendent, 20, items => Each(items, i => Log(Json(i))), null, null);

    public void GetLeaderBoardByUser() =>
        Engine.GetLeaderBoardFromKestroServerByUser(boardUserId, rows => Each(rows, r => Sdk("Item: " + Json(r))));

    public void SetLeaderBoardScore(int score) =>
        Engine.SetLeaderBoardScore(boardUserId, "Event1", score, sent => Log("Score: " + sent.ToString(CultureInfo.InvariantCulture)), null, null);

    // ---- server object stat points ----

    public void AddServerObjectPoints() =>
        Engine.AddServerObjectStatPoint(SampleStatPoints(), points => Each(points, p => Sdk("Point: " + Json(p))), null, null);

    public void GetServerObjectStatPoints() =>
        Engine.GetServerObjectStatPoint(SampleStatKeys(), points => Each(points, p => Sdk("Point: " + Json(p))), null, null);

    public void GetUserStatPoint()
    {
    }

    // ---- clans and members ----

    void LogClans(List<Clan>? clans) => Each(clans, c => Sdk("Clan info: " + Json(c)));

    public void SearchClanByName() => Engine.SearchClanByName("", "", 4, 10, 1, LogClans, null, null);

    public void SearchClanClick() => SearchClanByName();

    public void GetRecommendedClans() => Engine.GetRecommendedClans("", 4, 10, 1, LogClans, null, null);

    public void GetRecommendedClansClic() => GetRecommendedClans();

    public void GetMemberClans() => Engine.GetMemberClans(clans => Each(clans, c =>
    {
        Sdk("Clan info: " + Json(c));
        Sdk("Member status: " + c.current_user_status);
    }), null, null);

    public void GetMemberClansClick() => GetMemberClans();

    /// <summary>
    /// Creates the clan, then checks that the reply carries its first member's player data, once as
    /// raw text and once parsed into PlayerInfo.
    /// </summary>
    public void AddNewClan(string clanName)
    {
        var clan = new Clan { clan_name = clanName, description = "random description", country_name = "Vietnam" };
        Engine.AddGameClan(clan, created =>
        {
            Sdk("Clan created: " + Json(created));
            // The pattern rejects a null clan, a null member list and an empty one before index 0
            // is read; the second test rejects a null first entry.
            if (created?.clan_members is { Count: > 0 } members && members[0] is { } first)
            {
                Sdk("Member info: " + first.player_info);
                var info = first.GetPlayerInfo<PlayerInfo>();
                // When the text does not parse to an object, info is null and the line ends after
                // its prefix.
                Sdk("Member info: object" + info?.userId);
                Sdk("Member info: object" + Json(info));
            }
        }, null, null);
    }

    /// <summary>
    /// The stat is changed on the clan just fetched and that same object is sent back, so the
    /// update must stay inside the callback.
    /// </summary>
    public void UpdateGameClanStatPoint() => Engine.GetClanInfo(statClanId, false, clan =>
    {
        Sdk("Clan: " + Json(clan));
        clan.UpdateStat(ClanField.clan_xp, 27);
        Engine.UpdateGameClanStatPoint(clan, updated => Sdk("Updated clan: " + Json(updated)), null, null);
    }, null, null);

    /// <summary>
    /// Passes no callbacks, so the outcome is not logged here; SendJoinClan logs both success and
    /// error.
    /// </summary>
    public void JoinClan() => Engine.SendJoinClanRequest(joinClanId, "Particiapnt", null, null, null);

    /// <summary>
    /// The error number is cast to ApiErrorCode so that the log shows its name; a number without a
    /// name is printed as the number.
    /// </summary>
    public void SendJoinClan(string clanId, string role) =>
        Engine.SendJoinClanRequest(clanId, role, member => Sdk("Clan member: " + Json(member)), code => Sdk("Error: " + (ApiErrorCode)code), null);

    /// <summary>
    /// Sets the logged-in user's own membership to Approved, whatever the logged text suggests.
    /// </summary>
    public void UpdateClanMemberStatus() =>
        Engine.UpdateClanMemberStatus(membershipClanId, Engine.GetUser().id, ClanMemberStatus.Approved, () => Sdk("Leave clan: "), null, null);

    public void UpdateClanMemberStatPoint() => Engine.GetCurrentMemberInfo(transferClanId, member =>
    {
        member.UpdateStat(ClanMemberField.total_contribution_point, 1);
        Engine.UpdateClanMemberStatPoint(member, after => Sdk("After update: " + Json(after)), null, null);
    }, null, null);

    /// <summary>
    /// The ids come from the fetched member record, so the role change applies to the membership
    /// the engine returned.
    /// </summary>
    public void UpdateClanMemberRole() => Engine.GetCurrentMemberInfo(transferClanId,
        member => Engine.UpdateClanMemberRole(member.clan_id, member.user_id, "New Role", null, null, null), null, null);

    // ---- transfer requests and responses ----

    public void CreateTransferRequest()
    {
        // The object that CreateTransferRequest returns is the one sent on; the new instance only
        // serves to call it.
        var request = new ClanTransferRequest().CreateTransferRequest(transferClanId, SampleRequestDetail());
        Engine.AddClanTransferRequest(request, made => Sdk("Request: " + Json(made)), code => Sdk("Error code:" + (ApiErrorCode)code), null);
    }

    public void GetClanTransferRequest() =>
        Engine.GetClanTransferRequests(transferClanId, 1, 10, requests => Each(requests, r => Sdk("Clan request: " + Json(r))), null, null);

    /// <summary>
    /// Answers whatever requests come back, so three of them lead to three separate response calls,
    /// each logged on its own.
    /// </summary>
    public void CreateTransferResponse() => Engine.GetClanTransferRequests(transferClanId, 1, 10, requests => Each(requests, request =>
    {
        Sdk("Clan request: " + Json(request));
        var response = new ClanTransferResponse().CreateTransferredResponse(request.id, SampleResponseDetail());
        Engine.AddClanTransferResponse(response, updated => Sdk("Transfer request: " + Json(updated)), null, null);
    }), null, null);

    public void GetClanTransferResponsesByUser() =>
        Engine.GetClanTransferResponsesByUser(requests => Each(requests, r => Sdk("Reponse: " + Json(r))), null, null);

    public void CancelResponse() => Engine.GetClanTransferResponsesByUser(requests => Each(requests, request =>
    {
        // The array is a copy, so the loop still holds if an engine call changes the request's
        // list meanwhile; changing a list during foreach throws. A null list becomes an empty
        // array.
        foreach (var response in request.responses?.ToArray() ?? [])
        {
            if (response is null)
                continue;
            Sdk("Reponse: " + Json(response));
            // The state changes locally before the update is sent. The success callback logs this
            // same object, so its line shows the cancelled state.
            response.CancelResponse();
            Engine.UpdateClanTransferResponse(response, () => Sdk("Cancel " + Json(response)), null, null);
        }
    }), null, null);

    public void CloseOpenTransferRequest() => Engine.GetClanTransferRequestByUser(requests => Each(requests, request =>
    {
        // The return leaves only the callback for this request; Each goes on with the next one.
        if (string.IsNullOrEmpty(request.id))
            return;
        request.CloseRequest();
        Engine.UpdateClanTransferRequest(request, () => Sdk("Close successfully"), null, null);
    }), null, null);

    // ---- trade orders, seasons and leagues ----

    public void SearchGameTransferOrder() => Engine.SearchGameTransferOrder(TransferOrderStatus.Waiting, orders => Each(orders, order =>
    {
        // The added offset declares the stored time to be UTC+7, and parsing converts it to the
        // device's zone: 10:00:00 prints as 03:00:00 on a device at UTC. Text that does not parse
        // skips this line only.
        if (DateTime.TryParse(order.created + "+07:00", CultureInfo.InvariantCulture, DateTimeStyles.None, out var created))
            Sdk("created: " + Date(created));
        // The same text through the SDK's own conversion, so the two log lines can be compared.
        Sdk("other: " + Date(ApiUtils.StringToTime(order.created)));
    }), 1, 10, null, null);

    public void GetLeagueSchedules() =>
        Engine.GetLeagueSchedules(leagueId, 1, true, schedules => Each(schedules, s => Sdk("Team: " + Json(s))), null, null);

    /// <summary>
    /// Adds no clan: it runs the league schedule query.
    /// </summary>
    public void AddClanClick() => GetLeagueSchedules();

    public void GetLeagueAssignments() =>
        Engine.GetLeagueAssignments(seasonId, leagueId, clans => Each(clans, c => Sdk("Team: " + Json(c))), null, null);

    public void SendSeasonEnrollment() => Engine.SendSeasonEnrollment(seasonId, enrollmentClanId, season => Sdk("Season: " + Json(season)), null, null);

    public void GetActiveSeason() => Engine.GetActiveSeason(seasonClanId, SeasonMode.League, season => Sdk(Json(season)), null, null);

    // ---- game event objects ----

    public void GetGameEventObjectTest() => Engine.GetGameEventObject(SampleEventObject(), o => Sdk("Event Object: " + Json(o)), null, null);

    /// <summary>
    /// The second callback ignores its argument, so it logs the same line whatever value it
    /// receives.
    /// </summary>
    public void UpdateGameEventObject() =>
        Engine.UpdateGameEventObjectPoint(SampleEventObject(), -600, o => Sdk("Event Object: " + Json(o)), _ => Sdk("Boss died"), null);

    // ---- users, mail and profile ----

    public void GetFriend(string userId) => Engine.GetRandomFriend(user =>
    {
        Log("Friend: " + Json(user));
        if (user?.GetUserData<PlayerData>() is { } data)
        {
            // Copies the id from the user record into the parsed player data, so the logged JSON
            // names its owner.
            data.userId = user.id;
            Log("Player Data: " + Json(data));
        }
    }, userId, null, null);

    public void SearchUser() => Engine.SearchUser<PlayerInfo>(userNameSample, "fullname", rows => Each(rows, r => Sdk("Item: " + Json(r))), 10);

    public void SendKestroMessage()
    {
        var mail = new Message { sender_id = Engine.GetUser().id, message = "test", title = "title" };
        // The spread builds a new collection, so the mail does not share the manager's receiver
        // list.
        mail.SetReceiverIds([.. mailReceivers]);
        Sdk("Message: " + Json(mail));
        // No callback is passed, so the line above shows what was handed over and not whether it
        // arrived.
        Engine.SendMessage(mail);
    }

    /// <summary>
    /// Sends the current user back without editing a field first, which exercises the call alone.
    /// </summary>
    public void TestUpdateUserProfile() => Engine.UpdateUserProfile(Engine.GetUser());

    // ---- clan chat ----

    public void OpenChatRoom() => Engine.GetClanInfo(chatClanId, false, clan => Engine.GetClanChatInfo(clan, group =>
    {
        // The group must be stored before the next calls, because GetMyClanChatMessages returns at
        // once while it is null.
        currentChatGroup = group;
        Sdk("Set current group chat messages: " + Json(group));
        GetMyClanChatMessages();
        Engine.AddNewMessageHandler(NewMessageHandler);
    }, null), null, null);

    /// <summary>
    /// The same steps as OpenChatRoom for a caller that already has the clan, so no clan lookup is
    /// made.
    /// </summary>
    public void GetClanchatInfo(Clan clan) => Engine.GetClanChatInfo(clan, group =>
    {
        currentChatGroup = group;
        GetMyClanChatMessages();
        Engine.AddNewMessageHandler(NewMessageHandler);
    }, null);

    public void GetMyClanChatMessages()
    {
        if (currentChatGroup is not { } group)
            return;
        Engine.GetLastClanMessage(group, messages =>
        {
            // A null result counts as 0 messages here, and Each treats it as an empty list.
            Sdk("Found " + (messages?.Count ?? 0).ToString(CultureInfo.InvariantCulture) + " messages in gropu chat");
            Each(messages, m => Sdk("Message: " + Json(m)));
        }, 500);
    }

    public void GetChatMessages()
    {
        if (currentChatGroup is not { } group)
            return;
        Sdk("Get current group chat messages: " + Json(group));
        Engine.GetLastClanMessage(group, messages => Each(messages, m => Sdk("Message: " + Json(m))), 500);
    }

    /// <summary>
    /// Reads currentChatGroup on each call, so after a change of room it follows the new group. It
    /// gets no message passed in and therefore reads the latest ones again.
    /// </summary>
    public void NewMessageHandler()
    {
        if (currentChatGroup is not { } group)
            return;
        var me = Engine.GetUser().id;
        Engine.GetLastClanMessage(group, messages => Each(messages, m =>
        {
            switch (m.Type)
            {
                case FBMessageType.Request or FBMessageType.Response:
                    Sdk("clan transfer request: " + Json(m));
                    break;
                // The guard lets only other users' joins through; the user's own join falls to the
                // default case and is logged as a clan message.
                case FBMessageType.Join when m.UserID != me:
                    Sdk("clan join request: " + Json(m));
                    break;
                default:
                    Sdk("clan message: " + Json(m));
                    break;
            }
        }), 30);
    }

    public void SendMessage()
    {
        if (currentChatGroup is not { } group)
            return;
        var message = new FBMessage("Hello from computer 1: " + count.ToString(CultureInfo.InvariantCulture), FBMessageType.Chat, "");
        // Raised whether or not the send succeeds, so each message carries its own number and a
        // gap on the receiving side shows a lost one.
        count++;
        Engine.SendClanMessage(group, message, _ => { }, () => { });
    }

    public void UpdateUserIdInGroupChat(string oldId, string newId)
    {
        if (currentChatGroup is { } group)
            Engine.UpdateMessageUserId(group, oldId, newId);
    }

    /// <summary>A hundred chat messages, one a second; nothing starts it but the screen's button.</summary>
    public System.Collections.IEnumerator ChatLoad()
    {
        for (var i = 0; i < 100; i++)
        {
            // The wait comes first, so the first message leaves after one second and the last
            // after about a hundred. Without an open chat group the loop still runs, but
            // SendMessage does nothing.
            yield return Wait.Seconds(1);
            SendMessage();
        }
    }

    // ---- gift code, connection and analytics ----

    public void Activate() =>
        Engine.ValidateActivationCode(testText?.Text ?? "", ids => Each(ids, id => Log("code: " + id)), null, null, "", "", "");

    public void CheckConnection() =>
        Engine.CheckConnection(time => Sdk("Server time: " + time.ToString(CultureInfo.InvariantCulture)), () => Sdk("Error"), () => Sdk("Timeout"));

    /// <summary>At most one recorded request in any 15 s of the device clock.</summary>
    public void RequestRewardedAd()
    {
        var now = Runtime.Clock.LocalNow();
        // With a request recorded at 10:00:00, a call at 10:00:10 returns and one at 10:00:16 goes
        // through. Abs covers a device clock set back: an hour back gives -3600 s, which counts as
        // elapsed instead of blocking until the clock catches up.
        if (Math.Abs((now - _lastVideoRequest).TotalSeconds) >= 15)
            _isRequestingVideoAds = false;
        else if (_isRequestingVideoAds)
            return;
        _isRequestingVideoAds = true;
        // Only a recorded request moves this time, so refused calls do not lengthen the wait.
        _lastVideoRequest = now;
        Engine.OnEvent(KestroEventType.VideoAdRequest, "");
    }

    /// <summary>A made-up receipt: the harness sends no real store record.</summary>
    public const string SampleReceipt = "BATTLEKIT-SAMPLE-RECEIPT-NOT-A-STORE-RECORD";

    /// <summary>
    /// Logs one payment event per configured product, all with the same sample receipt. Without a
    /// product configuration in the application data it does nothing.
    /// </summary>
    public void TestAddPurchaseEvent()
    {
        if (Engine.GetApplicationDataItem<ProductStoreConfigurations>(nameof(ProductStoreConfigurations)) is not { } products)
            return;
        foreach (var product in products.products)
        {
            if (product is not null)
                Engine.OnEvent(KestroEventType.ConfirmPaymentItem, product.ProductId, SampleReceipt, EventTargetOption.Kestro);
        }
    }

    /// <summary>
    /// A null list counts as empty and null items are skipped, so the callbacks can use their item
    /// without a check. It walks the list itself, so write must not add to or remove from that
    /// list.
    /// </summary>
    static void Each<T>(List<T>? items, Action<T> write)
    {
        foreach (var item in items ?? [])
        {
            if (item is not null)
                write(item);
        }
    }
}
