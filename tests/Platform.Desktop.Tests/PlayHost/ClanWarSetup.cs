using System.Globalization;
using BattleKit.App;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.League;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Users;
using BattleKit.Platform.Headless;
using Kestro.Models.Game;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using ClanCodes = BattleKit.Backend.Clans.ClanCodes;
using ClanStore = BattleKit.Backend.Clans.ClanStore;
using MemberChange = BattleKit.Backend.Clans.MemberChange;

namespace BattleKit.PlayHost;

/// <summary>
/// What the clan-war run finds on its backend: seasons of one registration day and two match days in groups of two,
/// the first starting on the day the run plays; the opposing clan "Bears" of five (its owner made by a game of its
/// own, headless in this process, the others accounts whose public record holds an 8-card deck), enrolled; and,
/// once the window's player is home, that player's clan "Wolves" with four more members.
/// </summary>
public static class ClanWarSetup
{
    /// <summary>The season calendar; <paramref name="day"/> is its first registration day.</summary>
    public static void Calendar(BackendSettings settings, DateTime day)
    {
        settings.Clans.FirstSeasonStartUtc = day;
        settings.Clans.RegistrationDays = 1;
        settings.Clans.CompetitionDays = 2;
        settings.Clans.RestDays = 0;
        settings.Clans.GroupSize = 2;
    }

    /// <summary>The opposing clan, its owner a level-10 player with a game of its own, and four members with decks; enrolled.</summary>
    public static async Task MakeOpponentClanAsync(BackendHost backend, string dataDir)
    {
        using var runner = new HeadlessRunner(AssetFolder.Find(), clockUtc: backend.Clock.UtcNow) { FrameTime = 1f / 30, FailOnErrors = false };
        await using var game = GameHost.Create(runner.Runtime, dataDir);
        game.Connect(new Uri(backend.BaseUrl));
        game.LoadFirstScene();
        await StepUntilAsync(runner, () => GameManager.instance is { isLogin: true } && KestroEngine.CurrentUserId() is not ("" or "0"));
        runner.Runtime.MakeCurrent();
        await ClanSetup.SetLevelAsync(backend, 9);
        Clan? made = null;
        KestroEngine.instance!.AddGameClan(new Clan
        {
            clan_name = "Bears",
            description = "Never a day without a fight.",
            country_name = "11",
            join_type = ClanJoinType.Open,
            required_member_level = 0,
            avatar_details = new PlayerClanInfo { frameId = 6, avatarId = 2 }.ToJson(),
        }, c => made = c, _ => made = new Clan(), () => made = new Clan());
        await StepUntilAsync(runner, () => made is not null);
        if (made is not { id.Length: > 0 })
            throw new InvalidOperationException("the opposing clan was not made");
        await AddMembersAsync(backend, made, ["Bruno", "Bella", "Boris", "Bianca"]);
        await EnrolAsync(backend, made.id);
    }

    /// <summary>The window's player's clan as it is made; the callback gets it (blank when refused).</summary>
    public static void MakeOwnClan(Action<Clan> made) =>
        KestroEngine.instance!.AddGameClan(new Clan
        {
            clan_name = "Wolves",
            description = "Hunting together since the first season.",
            country_name = "11",
            join_type = ClanJoinType.Open,
            required_member_level = 0,
            avatar_details = new PlayerClanInfo { frameId = 3, avatarId = 5 }.ToJson(),
        }, made, _ => made(new Clan()), () => made(new Clan()));

    /// <summary>Four accounts join the window's player's clan.</summary>
    public static Task AddOwnMembersAsync(BackendHost backend, Clan clan) => AddMembersAsync(backend, clan, ["Wanda", "Walt", "Willa", "Wes"]);

    /// <summary>Accounts made on the backend, approved in the clan, each with a name and an 8-card deck in its public record.</summary>
    static async Task AddMembersAsync(BackendHost backend, Clan clan, string[] names)
    {
        var accounts = backend.Services.GetRequiredService<AccountStore>();
        var clans = backend.Services.GetRequiredService<ClanStore>();
        var ids = new List<long>();
        foreach (var _ in names)
        {
            var (user, _) = await accounts.LoginAsync(LoginProvider.Device, "member-" + Guid.NewGuid().ToString("N"), "device-" + Guid.NewGuid().ToString("N"), "1", "", "");
            ids.Add(long.Parse(user.id, CultureInfo.InvariantCulture));
        }
        int[] deck = [0, 1, 2, 3, 4, 5, 6, 7];
        var changes = new List<MemberChange>();
        var now = KestroApi.ApiUtils.TimeToString(backend.Clock.UtcNow);
        await clans.WriteAsync((c, tx) =>
        {
            for (var i = 0; i < ids.Count; i++)
            {
                var info = new PlayerInfo { userId = ids[i].ToString(CultureInfo.InvariantCulture), fullname = names[i], level = 9, attackDeck = [.. deck] };
                AccountStore.UpsertRows(c, tx, ids[i], [new Backend.Api.Wire.UserData { attr_name = clans.InfoRow, attr_value = info.ToJson() }]);
                clans.SetMember(c, tx, long.Parse(clan.id, CultureInfo.InvariantCulture), ids[i], ClanCodes.Approved, ClanCodes.Participant, now, changes);
            }
            return 0;
        });
        clans.Publish(changes);
    }

    /// <summary>The clan enrolled in the season running at the backend's clock, as its registration would leave it.</summary>
    static Task EnrolAsync(BackendHost backend, string clanId)
    {
        var season = new SeasonCalendar(backend.Settings.Clans).NumberAt(backend.Clock.UtcNow);
        return backend.Store.WriteAsync((c, tx) =>
        {
            c.Execute("INSERT INTO league_enrolments(season_id, clan_id, enrolled_at) VALUES($s, $c, $now)", tx,
                ("$s", season), ("$c", long.Parse(clanId, CultureInfo.InvariantCulture)), ("$now", KestroApi.ApiUtils.TimeToString(backend.Clock.UtcNow)));
            return 0;
        });
    }

    static async Task StepUntilAsync(HeadlessRunner runner, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(120))
                throw new TimeoutException("the opposing player's game did not get there");
            runner.Step();
            await Task.Delay(1);
        }
    }
}
