using System.Globalization;
using System.Net.Http.Json;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Users;
using BattleKit.TestKit;
using BattleKit.Tests.Session;
using Kestro.Models.Game;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using ClanCodes = BattleKit.Backend.Clans.ClanCodes;
using ClanStore = BattleKit.Backend.Clans.ClanStore;
using MemberChange = BattleKit.Backend.Clans.MemberChange;

namespace BattleKit.Tests.Clans.War;

/// <summary>
/// A backend on loopback whose clan-war seasons start on <see cref="Day"/>: one day of registration, two match days,
/// groups of two clans; its clock is moved through "/control/clock". Players are shipped games (see
/// <see cref="ClanPlayers"/>); the other members of a clan are accounts made on the backend.
/// </summary>
public sealed class ClanWarWorld : IAsyncDisposable
{
    public static readonly DateTime Day = new(2030, 3, 4, 0, 0, 0, DateTimeKind.Utc);

    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(120) };

    readonly string _root;

    ClanWarWorld(string root, BackendHost backend, ClanPlayers players) => (_root, Backend, Players) = (root, backend, players);

    public BackendHost Backend { get; }

    public ClanPlayers Players { get; }

    public List<FirstSession> Sessions => Players.Sessions;

    /// <summary>Players at noon of the registration day (or at <paramref name="start"/>).</summary>
    public static async Task<ClanWarWorld> StartAsync(int sessions, DateTime? start = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "kestro-war-" + Guid.NewGuid().ToString("N"));
        var backend = await BackendHost.StartTestHostAsync(Path.Combine(root, "backend"), s =>
        {
            s.Clans.FirstSeasonStartUtc = Day;
            s.Clans.RegistrationDays = 1;
            s.Clans.CompetitionDays = 2;
            s.Clans.RestDays = 0;
            s.Clans.GroupSize = 2;
        });
        await ClockAsync(backend, start ?? Day.AddHours(12));
        var players = await ClanPlayers.StartAsync(backend, root, sessions, 9);
        return new ClanWarWorld(root, backend, players);
    }

    public static async Task ClockAsync(BackendHost backend, DateTime utc)
    {
        using var reply = await Http.PostAsJsonAsync(backend.BaseUrl + "/control/clock", new { utc = KestroApi.ApiUtils.TimeToString(utc) });
        reply.EnsureSuccessStatusCode();
    }

    /// <summary>The backend's clock and every game's clock at <paramref name="utc"/>.</summary>
    public async Task AllClocksAsync(DateTime utc)
    {
        await ClockAsync(Backend, utc);
        foreach (var s in Sessions)
        {
            s.Runner.SetClock(utc);
        }
    }

    public static ClanManager Manager(FirstSession s) => ClanPlayers.In(s, () => ClanManager.instance!);

    public static string UserId(FirstSession s) => ClanPlayers.In(s, KestroEngine.CurrentUserId);

    /// <summary>An open clan made by the session's player, taken by its manager as a creation does.</summary>
    public async Task<Clan> ClanAsync(FirstSession owner, string name)
    {
        Clan? clan = null;
        ClanPlayers.In(owner, () => KestroEngine.instance!.AddGameClan(new Clan { clan_name = name, join_type = ClanJoinType.Open, required_member_level = 0 },
            c => clan = c, null, null));
        await Players.StepUntilAsync(() => clan is not null);
        ClanPlayers.In(owner, () => Manager(owner).SetClan(clan!));
        await Players.StepUntilAsync(() => Manager(owner).clanMembersList.Count == 1);
        return clan!;
    }

    /// <summary>The session's player joins the open clan and its manager takes it.</summary>
    public async Task JoinAsync(FirstSession member, Clan clan)
    {
        ClanMember? joined = null;
        ClanPlayers.In(member, () => KestroEngine.instance!.SendJoinClanRequest(clan.id, "Participant", m => joined = m, null, null));
        await Players.StepUntilAsync(() => joined is not null);
        ClanPlayers.In(member, () => Manager(member).SetClan(clan));
        await Players.StepUntilAsync(() => Manager(member).clanMembersList.Count > 0);
    }

    /// <summary>Members made on the backend: accounts that never play, approved in the clan.</summary>
    public Task<List<string>> AddMembersAsync(Clan clan, int count) => AddMembersAsync(Backend, clan, count);

    public static async Task<List<string>> AddMembersAsync(BackendHost backend, Clan clan, int count)
    {
        var accounts = backend.Services.GetRequiredService<AccountStore>();
        var clans = backend.Services.GetRequiredService<ClanStore>();
        var ids = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var (user, _) = await accounts.LoginAsync(LoginProvider.Device, "member-" + Guid.NewGuid().ToString("N"), "device-" + Guid.NewGuid().ToString("N"), "1", "", "");
            ids.Add(user.id);
        }
        var changes = new List<MemberChange>();
        var now = KestroApi.ApiUtils.TimeToString(backend.Clock.UtcNow);
        await clans.WriteAsync((c, tx) =>
        {
            foreach (var id in ids)
            {
                clans.SetMember(c, tx, long.Parse(clan.id, CultureInfo.InvariantCulture), long.Parse(id, CultureInfo.InvariantCulture), ClanCodes.Approved, ClanCodes.Participant, now, changes);
            }
            return 0;
        });
        clans.Publish(changes);
        return ids;
    }

    /// <summary>Clans enrolled in the season running at the backend's clock, as a registration would leave them.</summary>
    public static Task EnrolAsync(BackendHost backend, params string[] clanIds)
    {
        var season = new BattleKit.Backend.League.SeasonCalendar(backend.Settings.Clans).NumberAt(backend.Clock.UtcNow);
        return backend.Store.WriteAsync((c, tx) =>
        {
            foreach (var id in clanIds)
            {
                c.Execute("INSERT INTO league_enrolments(season_id, clan_id, enrolled_at) VALUES($s, $c, $now)", tx,
                    ("$s", season), ("$c", long.Parse(id, CultureInfo.InvariantCulture)), ("$now", KestroApi.ApiUtils.TimeToString(backend.Clock.UtcNow)));
            }
            return 0;
        });
    }

    /// <summary>The season numbers the clan is enrolled in, as the backend holds them.</summary>
    public List<long> Enrolments(string clanId) =>
        Backend.Store.ReadNow(c => c.Query("SELECT season_id FROM league_enrolments WHERE clan_id = $c ORDER BY season_id", null,
            r => r.GetInt64(0), ("$c", long.Parse(clanId, CultureInfo.InvariantCulture))));

    /// <summary>Calls of an operation by a user, as the backend received them.</summary>
    public Task<int> CountAsync(string operation, string user) => ServerRequests.CountAsync(Backend.BaseUrl, operation, user);

    public async ValueTask DisposeAsync()
    {
        await Players.DisposeAsync();
        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
