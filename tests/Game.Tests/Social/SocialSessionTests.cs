using BattleKit.Backend.Hosting;
using BattleKit.Tests.Clans;
using KestroSDK.FBLib.Models.Clans;
using Xunit;
using static BattleKit.Tests.Social.SocialPair;

namespace BattleKit.Tests.Social;

/// <summary>
/// Two new players on one backend on loopback (two data directories), from the first start to a clan and a trade,
/// each step through the game's own screens: the guide's first battle, chest and upgrade; level 8 from the cheat
/// panel and arena 4 by campaign battles it wins at once; then the clan made, found and joined, its chat both ways
/// and an order posted, taken and collected on the market.
/// </summary>
public sealed class SocialSessionTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "battlekit-social-" + Guid.NewGuid().ToString("N"));
    BackendHost _backend = null!;

    // Today on the machine's clock: the ladder's season runs, and the clan war's registration with it.
    static readonly DateTime Today = TimeProvider.System.GetUtcNow().UtcDateTime.Date;

    public async Task InitializeAsync()
    {
        _backend = await BackendHost.StartTestHostAsync(Path.Combine(_root, "backend"), s =>
        {
            // A clan-war season whose registration runs today and whose match days follow.
            s.Clans.FirstSeasonStartUtc = Today;
            s.Clans.RegistrationDays = 1;
            s.Clans.CompetitionDays = 2;
            s.Clans.RestDays = 0;
            s.Clans.GroupSize = 2;
        });
    }

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The owner of a clan made a moment ago hears the first member's join line as it comes, with no other line after it.</summary>
    [Fact]
    public async Task The_owner_of_a_new_clan_hears_the_first_join_line_without_waiting_for_another()
    {
        var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        await using var pair = Of(_backend, players);
        var (a, b) = (pair.A, pair.B);
        In(a, () =>
        {
            GameManager.instance!.myPlayer.coin = 50_000;
            GameManager.instance.SavePlayer();
            return 0;
        });
        var clan = await pair.CreateClanAsync(a, "Wolves");
        CloseClanTab(a);
        await pair.JoinFromRecommendedAsync(b, clan.id);
        var ma = In(a, () => ClanManager.instance!);
        await pair.UntilAsync("the join line at the owner", () => ma.fBMessages.Values.Any(m => m.Type == FBMessageType.JoinApproved), 30);
        Assert.Single(ma.clanChatDatas, l => l.chatUIType == ChatUIType.JoinApproved);
    }
}
