/*
 * Runs the static KestroAdaptor calls against a real backend and checks the API name each one
 * sends and the answer it hands back. The tables hold one row per operation: its name, a lambda
 * that makes the call and, where there is a callback, the expected answer. For each row a theory
 * logs in a fresh client, notes how many requests were already recorded, makes the call and steps
 * the run until a CallProbe has an outcome or a matching request was sent. LastName then picks the
 * call out of the engine's background traffic, and Describe turns the payload into text to compare
 * with the row.
 */
using System.Collections;
using BattleKit.Platform.Imaging;
using Kestro.Models.Application;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi.Models.Request;
using KestroApi.Models.Response;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>What one catalogue call handed back: which callback ran and with which value.</summary>
public sealed class CallProbe
{
    /// <summary>
    /// Null until a callback has run, which is the condition the tests wait on. A later callback
    /// overwrites an earlier one, so this holds the latest outcome and not a history.
    /// </summary>
    public string? Outcome;
    /// <summary>
    /// Set by the success callbacks alone, so it stays null after an error or a timeout.
    /// </summary>
    public object? Value;

    /// <summary>
    /// Taking object lets this method be passed directly as a callback for any reference type.
    /// Value types need a lambda that boxes them, which is why the leaderboard scores and the
    /// server time are passed on as v =&gt; p.Ok(v) and t =&gt; p.Ok(t).
    /// </summary>
    public void Ok(object? value)
    {
        Outcome = "success";
        Value = value;
    }

    /// <summary>
    /// For operations whose success callback has no argument. The null value is later described as
    /// "", which is what their rows expect.
    /// </summary>
    public void Ok() => Ok(null);

    /// <summary>
    /// The operation's callback type decides which Error overload is bound. One that reports a
    /// status gives, for example, "error:102", and one that does not gives plain "error", so the
    /// expected text in a row also pins down the kind of callback.
    /// </summary>
    public void Error(int status) => Outcome = "error:" + status;

    public void Error() => Outcome = "error";

    public void Timeout() => Outcome = "timeout";
}

/// <summary>Every catalogue operation reaches the server under its exact API name and hands back the payload field it names.</summary>
public sealed class CatalogueTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs. xUnit creates an instance per test case,
    /// so each row of a table gets a backend fixture of its own.
    /// </summary>
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Read anew on each use, because the user is known only after login. The table rows use it
    /// inside their lambdas, which run after LoggedIn has finished; reading it while a table is
    /// being built would be too early.
    /// </summary>
    static string Me => KestroEngine.CurrentUserId();

    /// <summary>
    /// A tiny picture with no pixels set, enough for the upload row, which checks just that a
    /// string comes back.
    /// </summary>
    static PixelBuffer Picture()
    {
        var image = new PixelBuffer(2, 2);
        return image;
    }

    /// <summary>The API name, the call, and what the payload handed back must be ("" for a call without payload).</summary>
    public static TheoryData<string, Action<CallProbe>, string> Served => new()
    {
        { "GetApplicationData", p => KestroAdaptor.GetApplicationDataFromServer(p.Ok, p.Error, p.Timeout, true), "List<ApplicationData>+" },
        { "Login", p => KestroAdaptor.LoginWithDeviceID(p.Ok, (s, _) => p.Error(s), p.Timeout), nameof(LoginResponse) },
        { "SendUserEventList", p => KestroAdaptor.SendUserEventList([new KestroEvent(KestroEventType.OpenStore, "shop", "")], p.Ok, p.Error, p.Timeout), "" },
        { "SendUserEvent", p => KestroAdaptor.SendUserEvent(new KestroEvent(KestroEventType.OpenStore, "shop", ""), p.Ok, p.Error, p.Timeout), "" },
        { "UploadFile", p => KestroAdaptor.UploadImage(Picture(), p.Ok, p.Error, p.Timeout), "String" },
        { "GetUsersBySocialId", p => KestroAdaptor.GetUserBySocialId("nobody", p.Ok, p.Error, p.Timeout), "List<User>" },
        { "GetUsersByUserData", p => KestroAdaptor.GetUserByUserData([new SearchData { attr_name = "battlekit_PlayerInfo", attr_value = "x" }], p.Ok, p.Error, p.Timeout), "List<User>" },
        { "AddUserStatPoint", p => KestroAdaptor.AddUserStatPoint(Me, [new UserStatPoint("wins", 0, "") { delta = 2 }], p.Ok, p.Error, p.Timeout), "List<UserStatPoint>" },
        { "GetUserStatPoint", p => KestroAdaptor.GetUserStatPoint(Me, p.Ok, p.Error, p.Timeout), "List<UserStatPoint>" },
        // Each board already holds 40: a set reports the score it set, an addition the server's new total.
        { "UpdateUserLeaderboard", p => KestroAdaptor.AddLeaderBoardInKestro(Me, "Dragon", 40, _ => KestroAdaptor.UpdateLeaderBoardInKestro(Me, "Dragon", 17, v => p.Ok(v), p.Error, p.Timeout), p.Error, p.Timeout), "Int32=17" },
        { "AddUserLeaderboard", p => KestroAdaptor.AddLeaderBoardInKestro(Me, "Endless", 40, _ => KestroAdaptor.AddLeaderBoardInKestro(Me, "Endless", 5, v => p.Ok(v), p.Error, p.Timeout), p.Error, p.Timeout), "Int32=45" },
        { "GetLeaderBoard", p => KestroAdaptor.GetLeaderBoardFromKestroServer("Dragon", SelectBoardOption.Both, p.Ok, SortType.Descendent, 10, 10, p.Timeout, p.Error), "List<LeaderBoardItem>" },
        { "GetLeaderboardByUser", p => KestroAdaptor.GetLeaderBoardByUser(Me, p.Ok, p.Error), "List<UserData>" },
        { "GetLeaderBoardByZone", p => KestroAdaptor.GetLeaderBoardByZone(["Dragon"], "Dragon", 0, BattleKit.GameEventType.All, "0", 0, 10, p.Ok, p.Timeout, p.Error), "List<LeaderBoardItem>" },
        { "GetUserDataByUserList", p => KestroAdaptor.GetUserDataByIds([Me], "battlekit_PlayerInfo", p.Ok, p.Error, p.Timeout), "List<UserData>" },
        { "GetUserMessages", p => KestroAdaptor.GetUserMessages(p.Ok, p.Error, p.Timeout), "List<Message>" },
        { "GetUserProfile", p => KestroAdaptor.GetRandomFriend(p.Ok, Me, p.Timeout, p.Error), nameof(User) },
        { "ValidateActivationCode", p => KestroAdaptor.ValidateActivationCOde("NO-SUCH-CODE", p.Ok, p.Error, p.Timeout, "", "", ""), "error:102" },
        { "UnblockUser", p => KestroAdaptor.UnblockUser(p.Ok, p.Error), "" },
        { "ResetUserData", p => KestroAdaptor.ResetUserData(p.Ok, p.Error, p.Timeout), "" },
        { "SearchUser", p => KestroAdaptor.SearchUser("a", "fullname", "battlekit_PlayerInfo", 5, p.Ok), "List<UserData>" },
        { "CheckConnection", p => KestroAdaptor.CheckConnection(t => p.Ok(t), p.Error, p.Timeout), "DateTime" },
        { "AddGameUserEventHistory", p => KestroAdaptor.AddGameUserEventHistory([Me], new EventHistory("Saga", new PlayerMatch().ToJson(), 1), 10, p.Ok, p.Error, p.Timeout), "" },
        { "GetGameUserEventHistory", p => KestroAdaptor.GetGameUserEventHistory("Saga", 10, p.Ok, p.Error, p.Timeout), "List<EventHistory>" },
        { "AddServerObjectStatPoint", p => KestroAdaptor.AddServerObjectStatPoint([new ObjectStatPoint("chest-1", "opened") { field_value_int = 1 }], p.Ok, p.Error, p.Timeout), "error:3" },
        { "GetServerObjectStatPoint", p => KestroAdaptor.GetServerObjectStatPoint([new ObjectStatPoint("chest-1", "opened")], p.Ok, p.Error, p.Timeout), "List<ObjectStatPoint>" },
        { "GetGameEventObject", p => KestroAdaptor.GetGameEventObject(new EventObject { event_id = 3 }, p.Ok, p.Error, p.Timeout), nameof(EventObject) },
        { "UpdateGameEventObjectPoint", p => KestroAdaptor.UpdateGameEventObjectPoint(new EventObject { event_id = 3 }, 4, p.Ok, p.Error, p.Timeout), nameof(EventObject) },
        { "UpdateApplicationData", p => KestroAdaptor.AdminSaveApplicationDataToServer([new ApplicationData("X", "1", "")], "not-the-operator", p.Ok, p.Error, p.Timeout), "error:" },
    };

    /// <summary>Fire-and-forget operations: only the request is there to see.</summary>
    public static TheoryData<string, Action> FireAndForget => new()
    {
        { "GetServerTimestamp", KestroAdaptor.GetServerTimestamp },
        { "SendMessage", () => KestroAdaptor.SendMessage(Me, Me, MessageType.PrivateMessage, "Hi", "Body", ContentType.Message, "", "{}") },
        { "UpdateMessageStatus", () => KestroAdaptor.UpdateUserMessageStatusToServer("1", MessageStatus.Read) },
        { "UpdateUserLeaderboard", () => KestroAdaptor.CopyLeaderBoardForUser(Me, [new UserData("Dragon", "3", "Leaderboard")]) },
        { "AddGameUserEventHistory", () => KestroAdaptor.SaveMatchInfo("Saga", new PlayerMatch { users = [new PlayerMatchUser(Me)] }, 5) },
    };

    /// <summary>
    /// Clan, trade and clan-war operations by a player in no clan, about clan, order, request and season ids that do
    /// not exist: the request goes out under its name, lists come back (empty), and the rest get the backend's refusal
    /// code for what is missing or too low (27 level too low, 30 no such clan, 34 no such order, 44 no such request,
    /// 54 no such season, ...).
    /// </summary>
    public static TheoryData<string, Action<CallProbe>, string> ClanFamily => new()
    {
        { "AddGameClan", p => KestroAdaptor.AddGameClan(new Clan { clan_name = "Owls" }, p.Ok, p.Error, p.Timeout), "error:27" },
        { "UpdateGameClan", p => KestroAdaptor.UpdateGameClan(new Clan { id = "1" }, p.Ok, p.Error, p.Timeout), "error:30" },
        { "UpdateGameClanStatPoint", p => KestroAdaptor.UpdateGameClanStatPoint(new Clan { id = "1" }, p.Ok, p.Error, p.Timeout), "error" },
        { "SearchClanByName", p => KestroAdaptor.SearchClanByName("Ow", "English", 3, 10, 1, p.Ok, p.Error, p.Timeout), "success List<Clan>" },
        { "GetRecommendedClans", p => KestroAdaptor.GetRecommendedClans("English", 3, 10, 1, p.Ok, p.Error, p.Timeout), "success List<Clan>" },
        { "GetMemberClans", p => KestroAdaptor.GetMemberClans(p.Ok, p.Error, p.Timeout), "success List<Clan>" },
        { "SendJoinClanRequest", p => KestroAdaptor.SendJoinClanRequest("1", "Participant", p.Ok, p.Error, p.Timeout), "error:30" },
        { "UpdateClanMemberStatus", p => KestroAdaptor.UpdateClanMemberStatus("1", "2", ClanMemberStatus.Approved, p.Ok, p.Error, p.Timeout), "error:30" },
        { "UpdateClanMemberStatPoint", p => KestroAdaptor.UpdateClanMemberStatPoint(new ClanMember { clan_id = "1" }, p.Ok, p.Error, p.Timeout), "error:40" },
        { "UpdateClanMemberRole", p => KestroAdaptor.UpdateClanMemberRole("1", "2", "Coleader", p.Ok, p.Error, p.Timeout), "error" },
        { "GetClanMemberByIdList", p => KestroAdaptor.GetClanMemberByIdList("1", [], ClanMemberStatus.Approved, 10, 1, p.Ok, p.Error, p.Timeout), "success List<ClanMember>" },
        { "GetClanInfo", p => KestroAdaptor.GetClanInfo("1", true, p.Ok, p.Error, p.Timeout), "error:30" },
        { "GetClanLeaderBoard", p => KestroAdaptor.GetClanLeaderBoard("1", ClanField.clan_xp, SelectBoardOption.TopOnly, 10, 5, p.Ok, p.Error, p.Timeout), "success List<Clan>" },
        { "AddGameTransferOrder", p => KestroAdaptor.AddGameTransferOrder(new TransferOrder(), p.Ok, p.Error, p.Timeout), "error" },
        { "UpdateGameTransferOrder", p => KestroAdaptor.UpdateGameTransferOrder(new TransferOrder { id = "1" }, p.Ok, p.Error, p.Timeout), "error:34" },
        { "SearchGameTransferOrders", p => KestroAdaptor.SearchGameTransferOrder(TransferOrderStatus.Waiting, 1, 10, p.Ok, p.Error, p.Timeout), "success List<TransferOrder>" },
        { "GetGameTransferOrdersByUser", p => KestroAdaptor.GetGameTransferOrdersByUser(p.Ok, p.Error, p.Timeout), "success List<TransferOrder>" },
        { "AddClanTransferRequest", p => KestroAdaptor.AddClanTransferRequest(new ClanTransferRequest { clan_id = "1" }, p.Ok, p.Error, p.Timeout), "error:43" },
        { "UpdateClanTransferRequest", p => KestroAdaptor.UpdateClanTransferRequest(new ClanTransferRequest { id = "1" }, p.Ok, p.Error, p.Timeout), "error:42" },
        { "AddClanTransferResponse", p => KestroAdaptor.AddClanTransferResponse(new ClanTransferResponse { request_id = "1" }, p.Ok, p.Error, p.Timeout), "error:44" },
        { "UpdateClanTransferResponse", p => KestroAdaptor.UpdateClanTransferResponse(new ClanTransferResponse { id = "1" }, p.Ok, p.Error, p.Timeout), "error:47" },
        { "GetClanTransferRequests", p => KestroAdaptor.GetClanTransferRequests("1", 1, 10, p.Ok, p.Error, p.Timeout), "error" },
        { "GetClanTransferRequestById", p => KestroAdaptor.GetClanTransferRequestById("1", p.Ok, p.Error, p.Timeout), "error" },
        { "GetClanTransferRequestByUser", p => KestroAdaptor.GetClanTransferRequestByUser(p.Ok, p.Error, p.Timeout), "success List<ClanTransferRequest>" },
        { "GetClanTransferResponsesByUser", p => KestroAdaptor.GetClanTransferResponsesByUser(p.Ok, p.Error, p.Timeout), "success List<ClanTransferRequest>" },
        { "GetActiveSeason", p => KestroAdaptor.GetActiveSeason(SeasonMode.League, "1", p.Ok, p.Error, p.Timeout), "success Season" },
        { "GetLastSeason", p => KestroAdaptor.GetLastSeason(SeasonMode.League, "1", p.Ok, p.Error, p.Timeout), "success Season" },
        { "SendSeasonEnrollment", p => KestroAdaptor.SendSeasonEnrollment("1", "1", p.Ok, p.Error, p.Timeout), "error:54" },
        { "GetLeagueAssignments", p => KestroAdaptor.GetLeagueAssignments("1", "1", p.Ok, p.Error, p.Timeout), "error:54" },
        { "GetLeagueSchedules", p => KestroAdaptor.GetLeagueSchedules("1", 1, false, p.Ok, p.Error, p.Timeout), "error:61" },
        { "CreateLeagueMemberMatch", p => KestroAdaptor.CreateLeagueMemberMatch("1", "1", "2", "3", (m, s) => p.Ok(m), p.Error, p.Timeout), "error:63" },
        { "GetLeagueMemberMatch", p => KestroAdaptor.GetLeagueMemberMatch("1", p.Ok, p.Error, p.Timeout), "success List<LeagueMemberMatch>" },
        { "UpdateLeagueMemberMatchResult", p => KestroAdaptor.UpdateLeagueMemberMatchResult("1", "1", "1", "2", "3", "0", "{}", (m, s) => p.Ok(m), p.Error, p.Timeout), "error:63" },
        { "UpdateLeagueMemberMatchStatus", p => KestroAdaptor.UpdateLeagueMemberMatchStatus("1", LeagueMemberMatchStatus.WaitingForStart, p.Ok, p.Error, p.Timeout), "error:63" },
        { "UpdateLeagueClanStatPoint", p => KestroAdaptor.UpdateLeagueClanStatPoint(new LeagueClanInfo { league_id = "1" }, p.Ok, p.Error, p.Timeout), "error:61" },
    };

    /// <summary>
    /// Starts a client in a new directory and steps it until its engine reports a login. The
    /// recorder already holds the login traffic by then, so callers note its count before they act.
    /// The caller owns the returned run and has to dispose it.
    /// </summary>
    async Task<(AccountRun Run, RecordingHandler Recorder)> LoggedIn()
    {
        var recorder = new RecordingHandler();
        var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), handler: recorder);
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        return (run, recorder);
    }

    /// <summary>
    /// Gives the last path segment of each request recorded after the first "before" ones. A URL
    /// ending in /GetUserMessages gives "GetUserMessages", and a time check ending in
    /// /default/check_time gives "check_time".
    /// </summary>
    static List<string> NamesSent(RecordingHandler recorder, int before)
    {
        // Requests may be recorded while the test is reading. ToList runs the query inside the
        // lock; a lazy query would be evaluated after the lock had been released.
        lock (recorder.Sent)
        {
            return recorder.Sent.Skip(before).Select(s => s.Url.TrimEnd('/').Split('/')[^1]).ToList();
        }
    }

    /// <summary>
    /// The engine's own traffic may go out on any tick in between, and a request made before the call may reach
    /// the wire after it: its sync, its event upload and its time checks are not the call under test unless they
    /// are what it is expected to send.
    /// </summary>
    static bool IsEngineOwn(string name, string expected) => name != expected && name is "UpdateUserData" or "SendUserEventList" or "check_time";

    /// <summary>
    /// Finds the newest name that is not background traffic. With [GetUserMessages, check_time] and
    /// GetUserMessages expected, check_time is skipped and the result is GetUserMessages. If
    /// nothing but background traffic went out, the newest of that is returned, and with no
    /// requests at all a fixed text, so a failed comparison shows what happened.
    /// </summary>
    static string LastName(RecordingHandler recorder, int before, string expected)
    {
        var names = NamesSent(recorder, before);
        return names.LastOrDefault(n => !IsEngineOwn(n, expected)) ?? names.LastOrDefault() ?? "(nothing sent)";
    }

    /// <summary>
    /// Turns a payload into the short text used in the tables: null gives "", an empty list of
    /// users "List&lt;User&gt;", a filled one "List&lt;User&gt;+", the number 17 "Int32=17", and
    /// anything else its type name, such as "String" or "DateTime". The list case reads the first
    /// generic argument, so it expects a generic list and would fail on an array.
    /// </summary>
    static string Describe(object? value) => value switch
    {
        null => "",
        IList list => list.GetType().Name.Split('`')[0] + "<" + list.GetType().GetGenericArguments()[0].Name + ">" + (list.Count > 0 ? "+" : ""),
        int n => "Int32=" + n,
        _ => value.GetType().Name,
    };

    /// <summary>
    /// The expected text is read in one of three ways. A text starting with "error:" is compared
    /// with the outcome, one ending in "+" demands a filled list, and any other names the payload
    /// while leaving open whether a list is empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Served))]
    public async Task A_served_operation_goes_out_under_its_name_and_hands_back_its_payload(string apiName, Action<CallProbe> call, string payload)
    {
        var (run, recorder) = await LoggedIn();
        // The adaptor's methods are static and take no run, so the runtime they are to work on is
        // made current before the call.
        run.Runner.Runtime.MakeCurrent();
        using (run)
        {
            // Requests up to this count belong to the login and are left out of the name check.
            var before = recorder.Sent.Count;
            var probe = new CallProbe();
            call(probe);
            await run.StepUntilAsync(() => probe.Outcome != null);
            // Time checks go to the time server, whose address ends in its own path.
            var expected = apiName == "CheckConnection" ? "check_time" : apiName;
            Assert.Equal(expected, LastName(recorder, before, expected));
            if (payload.StartsWith("error:", StringComparison.Ordinal))
            {
                // A prefix match, so the bare "error:" of the UpdateApplicationData row accepts
                // any status code. An outcome of "error" without a code would still fail.
                Assert.StartsWith(payload, probe.Outcome);
                return;
            }
            Assert.Equal("success", probe.Outcome);
            var described = Describe(probe.Value);
            // "List<ApplicationData>+" has to match exactly, so an empty list fails. "List<User>"
            // matches both "List<User>" and "List<User>+", because the plus is trimmed off the
            // described text. Scores such as "Int32=45" carry no plus and have to match in full.
            Assert.True(payload.EndsWith('+') ? described == payload : described.TrimEnd('+') == payload || described == payload, apiName + " handed back " + described);
        }
    }

    /// <summary>
    /// These calls take no callbacks, so there is no probe to wait on and the recorder is polled
    /// instead. What the server answers is not looked at.
    /// </summary>
    [Theory]
    [MemberData(nameof(FireAndForget))]
    public async Task A_fire_and_forget_operation_goes_out_under_its_name(string apiName, Action call)
    {
        var (run, recorder) = await LoggedIn();
        run.Runner.Runtime.MakeCurrent();
        using (run)
        {
            var before = recorder.Sent.Count;
            call();
            // A queued call goes out on a later tick, perhaps after some of the engine's own: wait for one that is not.
            var expected = apiName == "GetServerTimestamp" ? "check_time" : apiName;
            await run.StepUntilAsync(() => NamesSent(recorder, before).Any(n => !IsEngineOwn(n, expected)));
            // Checks the newest name that is not background traffic, so a second, different
            // request caused by the same call would fail here.
            Assert.Equal(expected, LastName(recorder, before, expected));
        }
    }

    /// <summary>
    /// Unlike the served operations, answers here have to match in full. "success List&lt;Clan&gt;"
    /// has no plus, so the list must come back empty, and "error:30" accepts no other code. Plain
    /// "error" stands for operations whose error callback carries no status.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClanFamily))]
    public async Task A_clan_trade_or_league_operation_goes_out_under_its_name_and_gets_the_servers_answer(string apiName, Action<CallProbe> call, string answer)
    {
        var (run, recorder) = await LoggedIn();
        run.Runner.Runtime.MakeCurrent();
        using (run)
        {
            var before = recorder.Sent.Count;
            var probe = new CallProbe();
            call(probe);
            await run.StepUntilAsync(() => probe.Outcome != null);
            // No name in this table goes to the time server, so the API name is compared as it
            // stands.
            Assert.Equal(apiName, LastName(recorder, before, apiName));
            // A value is described for a success alone; errors and timeouts are compared by their
            // outcome text.
            var got = probe.Outcome == "success" ? "success " + Describe(probe.Value) : probe.Outcome;
            // The message gives the operation and the answer it really got, in the same form as
            // the table, so a mismatch can be read against its row.
            Assert.True(answer == got, "ANSWER " + apiName + " => " + got);
        }
    }

    /// <summary>
    /// Both outcomes are checked without stepping the run, so the refusal has to reach the callback
    /// before the adaptor call returns.
    /// </summary>
    [Fact]
    public async Task Before_login_nothing_leaves_the_device_and_the_error_is_minus_100()
    {
        var recorder = new RecordingHandler();
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), e => e.loginAtStart = false, handler: recorder);
        // Taken after the run is built, so anything sent while it started up is not held against
        // the two calls.
        var before = recorder.Sent.Count;
        var probe = new CallProbe();
        KestroAdaptor.GetClanInfo("1", false, probe.Ok, probe.Error, probe.Timeout);
        Assert.Equal("error:-100", probe.Outcome);
        // The same refusal through a callback that takes no status: the code -100 has nowhere to
        // go and plain "error" is recorded.
        var bare = new CallProbe();
        KestroAdaptor.GetMemberClans(bare.Ok, bare.Error, bare.Timeout);
        Assert.Equal("error", bare.Outcome);
        Assert.Equal(before, recorder.Sent.Count);
    }

    /// <summary>
    /// Covers a change made while an update is still under way. Sending takes the pending changes
    /// off the clan, and a refusal has to put them back without losing or overtaking what was added
    /// in between.
    /// </summary>
    [Fact]
    public async Task A_refused_stat_update_puts_its_changes_back_and_a_later_one_sends_them_with_the_new_ones()
    {
        var (run, recorder) = await LoggedIn();
        run.Runner.Runtime.MakeCurrent();
        using (run)
        {
            // The backend has no clan with this id, so the update is certain to be refused.
            var clan = new Clan { id = "1" };
            clan.UpdateStat(ClanField.clan_xp, 5);
            var probe = new CallProbe();
            KestroAdaptor.UpdateGameClanStatPoint(clan, probe.Ok, probe.Error, probe.Timeout);
            // The pending list is already empty when the call returns, before any reply. That
            // leaves it free to collect new changes while the request is in flight.
            Assert.Empty(clan.statChanges);
            // Made before the run is stepped, so at this point the list holds the trophies alone.
            clan.UpdateStat(ClanField.number_of_trophies, 2);
            await run.StepUntilAsync(() => probe.Outcome != null);
            Assert.Equal("error", probe.Outcome);
            // The returned change stands ahead of the newer one: experience first, then trophies,
            // in the order in which they were made.
            Assert.Equal([ClanField.clan_xp.ToString(), ClanField.number_of_trophies.ToString()], clan.statChanges.Select(c => c.name));
        }
    }
}
