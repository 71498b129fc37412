/*
 * Checks how event rewards are drawn and collected, first as plain functions and then through the
 * game's own screens. Two theories pin the weight lookup and the seed arithmetic with fixed
 * numbers. The long test plants a scored event in the player's record, walks from home through the
 * events tab with OpenAsync, and compares the tile shown with a draw it computes itself from the
 * same seed. It then reopens the popup once before collecting and once after, so its steps depend
 * on their order.
 */
using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using KestroApi;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Modes;

/// <summary>
/// The event rewards popup opened from an event row of the events tab, in a logged-in game against the backend
/// on loopback: the draw of a slot is fixed by the event, its period and the clan, and a collect is kept.
/// </summary>
public sealed class EventRewardTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and awaits InitializeAsync
    /// before it runs, so the null! fields are set by the time a test body reads them.
    /// </summary>
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    /// <summary>
    /// The draw is in tenths of a percent and the upper bound is inclusive. Weights 50, 30 and 20
    /// run up to 50, 80 and 100, so draws to 500 give id 0, 501 to 800 give id 1, and 801 onwards
    /// give id 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(500, 0)]
    [InlineData(501, 1)]
    [InlineData(800, 1)]
    [InlineData(801, 2)]
    [InlineData(999, 2)]
    public void A_draw_falls_to_the_first_id_whose_running_weight_reaches_it(int draw, int id)
    {
        var set = new RewardSet { rewardIds = [0, 1, 2], percents = [50, 30, 20], minRewardNumber = [1, 1, 1], maxRewardNumber = [1, 1, 1] };
        Assert.Equal(id, set.GetRewardIdAt(draw));
    }

    /// <summary>
    /// Clan text that is not a number adds nothing, so "abc" leaves 5 + 20261214 = 20261219. The
    /// last case is 2 to the power 33, whose low 32 bits are zero, so only the event id 1 remains
    /// after wrapping.
    /// </summary>
    [Theory]
    [InlineData(5, 20261214, "abc", 5 + 20261214)]
    [InlineData(5, 20261214, "", 5 + 20261214)]
    [InlineData(5, 20261214, "1000", 5 + 20261214 + 1000)]
    [InlineData(1, 0, "8589934592", 1)]
    public void The_seed_adds_the_clan_id_read_as_a_number_and_wraps_to_32_bits(int eventId, int running, string clan, int seed) =>
        Assert.Equal(seed, EventRewardDraw.Seed(eventId, running, clan));

    /// <summary>
    /// The running number is part of the reward seed, so the expected draw in the test below has to
    /// use the same 20261214. The dates keep the event open around the current server time.
    /// </summary>
    static PlayerEvent Scored(int eventId, int row, int score) => new()
    {
        eventId = eventId,
        gameEventId = row,
        gameEventType = GameEventType.All,
        score = score,
        runningNumber = 20261214,
        startDate = ApiUtils.TimeToString(ServerNow.Utc().AddDays(-1)),
        endDate = ApiUtils.TimeToString(ServerNow.Utc().AddDays(10)),
    };

    /// <summary>
    /// Needs home on screen and exactly one listed row with this event id, since Single throws
    /// otherwise.
    /// </summary>
    static async Task<EventRewardPanel> OpenAsync(ModesSession s, int eventId)
    {
        s.Click(s.Home.buttons[5]);
        await s.Runner.StepUntilAsync(() => UIManager.instance!.eventPanel is EventPanel { GameObject.ActiveInHierarchy: true }, 60);
        s.Runner.StepSeconds(0.5f);
        var tab = (EventPanel)UIManager.instance!.eventPanel!;
        s.Click(tab.items.Single(r => r.playerEvent!.eventId == eventId).rewardButton!);
        await s.Runner.StepUntilAsync(() => s.Popup<EventRewardPanel>() is not null, 60);
        s.Runner.StepSeconds(0.6f);
        return s.Popup<EventRewardPanel>()!;
    }

    /// <summary>
    /// Fails when no tile or more than one is active, so a slot showing two rewards is caught here
    /// too.
    /// </summary>
    static RewardUI ShownTile(EventRewardUI slot) => Assert.Single(slot.rewardUIs, t => t.GameObject.ActiveSelf);

    [Fact]
    public async Task A_score_slot_draws_the_same_reward_each_opening_whatever_the_clan_text_grants_it_once_and_shows_it_received()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("rewards"));
        await s.StartAsync();
        var row = DataHolder.GameEvent(0);
        // A score table of three weighted ids, so the draw decides which one shows.
        row.rewardScore = new RewardSet { rewardType = RewardType.Coin, rewardIds = [0, 1, 2], percents = [50, 30, 20], minRewardNumber = [10, 20, 30], maxRewardNumber = [19, 29, 39] };
        await s.HomeWithAsync(p =>
        {
            p.arenaId = 3;
            p.playerClan.clanID = "";
            // The score equals the row's minimum exactly, so the canCollect check below also shows
            // that the bound is inclusive.
            p.playerEvents.Add(Scored(31, 0, row.minRewardScore));
        });

        var panel = await OpenAsync(s, 31);
        var slot = panel.eventRewardUIs[4];
        Assert.True(slot.GameObject.ActiveSelf);
        Assert.False(panel.eventRewardUIs[1].GameObject.ActiveSelf);
        Assert.Contains(ModeBuilding.Number(row.minRewardScore), slot.description!.Text, StringComparison.Ordinal);
        var first = ShownTile(slot).rewardData;
        // The expected draw uses its own generator, seeded with 31 + 20261214 = 20261245 and no
        // clan part. The three number ranges do not overlap, so the number alone also tells which
        // id was drawn.
        var expected = EventRewardDraw.Draw(row.rewardScore, new RandomSource(EventRewardDraw.Seed(31, 20261214, null)));
        Assert.Equal((expected.Id, expected.Number), (first.rewardId, first.number));
        Assert.True(ShownTile(slot).canCollect);

        // An unrelated draw of the shared generator in between, and a clan whose id is not a number: the same reward.
        s.Runner.Runtime.Random.Range(0, 1000);
        s.Player.playerClan.clanID = "abc";
        panel.Close();
        // The old popup must be gone first, or the wait in OpenAsync for a non-null popup could be
        // met by the one still closing.
        await s.Runner.StepUntilAsync(() => !panel.IsAlive(), 60);
        UIManager.instance!.eventPanel!.Close();
        panel = await OpenAsync(s, 31);
        var again = ShownTile(panel.eventRewardUIs[4]);
        Assert.Equal((first.rewardId, first.number), (again.rewardData.rewardId, again.rewardData.number));

        // Read just before the click, so the difference afterwards is the reward alone; the set
        // pays coins.
        var coins = s.Player.coin;
        s.Click(again);
        await s.Runner.StepUntilAsync(() => again.collected, 60);
        Assert.Equal(coins + first.number, s.Player.coin);
        Assert.True(s.Game.GetPlayerEvent(31).isScoreRewarded);
        // Parses the player record held in the user's data elements, which shows that the collect
        // reached the record to be saved and not only the live player object.
        var saved = KestroEngine.instance!.GetUser().GetUserDataElement(Kestro.Models.Users.User.TypedRowName<PlayerData>())!.attr_value;
        Assert.True(Kestro.Models.BaseModel.CreateFromJSON<PlayerData>(saved)!.playerEvents.Single(e => e.eventId == 31).isScoreRewarded);

        // Opened again it shows the reward received, and it cannot be taken twice.
        panel.Close();
        await s.Runner.StepUntilAsync(() => !panel.IsAlive(), 60);
        UIManager.instance!.eventPanel!.Close();
        panel = await OpenAsync(s, 31);
        var received = ShownTile(panel.eventRewardUIs[4]);
        Assert.True(received.collected);
        Assert.False(received.canCollect);
        Assert.Equal(first.rewardId, received.rewardData.rewardId);
        // A refused click raises no signal to wait for, so a second of game time passes before the
        // coins are compared again.
        s.Click(received);
        s.Runner.StepSeconds(1);
        Assert.Equal(coins + first.number, s.Player.coin);
    }
}
