/*
 * Edits a player's record, reloads home through ModesSession.HomeWithAsync and checks locks, grey
 * pictures and popups on the buildings that come up. Castle prepares the arena progress that the
 * boss, dragon and endless rules are tested with; the tower test sets level and clan instead, and
 * the camp test also starts a rest timer. Home is replaced by each reload, so its buildings are
 * read through s.Home again after every HomeWithAsync. Each test starts its own session in its own
 * directory, on the backend that InitializeAsync brings up.
 */
using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Modes;

/// <summary>
/// The home map's mode buildings in the shipped home scene, read from the saved record of a logged-in player:
/// which are grey and ignore taps, which open their popups, and which camp shows.
/// </summary>
public sealed class ModeBuildingTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    /// <summary>
    /// The host owned by _fixture, kept for short access; disposing the fixture is enough.
    /// </summary>
    BackendHost _backend = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    /// <summary>
    /// Makes arenaId the current arena and sets the first hp entry, the Easy one, adding the arena
    /// if the record lacks it. Other arenas in the list stay as they are.
    /// </summary>
    static void Castle(PlayerData p, int arenaId, int easyHp)
    {
        p.arenaId = arenaId;
        var arena = p.playerArenas.FirstOrDefault(a => a.arenaId == arenaId);
        if (arena is null)
        {
            arena = new PlayerArena(arenaId);
            p.playerArenas.Add(arena);
        }
        arena.hp[0] = easyHp;
    }

    [Fact]
    public async Task Each_building_opens_by_its_own_rule_and_a_locked_one_is_grey_and_ignores_taps()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("buildings"));
        await s.StartAsync();
        var ui = UIManager.instance!;

        // Castle 2 (id 1) at Easy stage 6 (hp 35): the boss building stays locked; stage 7 (hp 25) opens it.
        await s.HomeWithAsync(p => Castle(p, 1, 35));
        Assert.True(ModesSession.IsGrey(s.Home.bossUI!.GameObject));
        // ClickOnMap throws when the button has no point to tap, so a popup that stays closed
        // means the tap was ignored and did not simply miss.
        s.ClickOnMap(s.Home.bossUI.button!);
        Assert.False(ui.bossInfoPanel.IsAlive());
        await s.HomeWithAsync(p => Castle(p, 1, 25));
        Assert.False(ModesSession.IsGrey(s.Home.bossUI!.GameObject));
        s.ClickOnMap(s.Home.bossUI.button!);
        Assert.True(ui.bossInfoPanel.IsAlive());

        // Dragon from arena 8, endless from arena 5.
        await s.HomeWithAsync(p => Castle(p, 7, 100));
        // Arena 7 separates the two rules: one short of the dragon's 8, but past the 5 that
        // endless needs.
        Assert.True(ModesSession.IsGrey(s.Home.dragonUI!.GameObject));
        Assert.False(ModesSession.IsGrey(s.Home.endlessUI!.GameObject));
        s.ClickOnMap(s.Home.dragonUI.button!);
        Assert.False(ui.dragonInfoPanel.IsAlive());
        await s.HomeWithAsync(p => Castle(p, 8, 100));
        Assert.False(ModesSession.IsGrey(s.Home.dragonUI!.GameObject));
        s.ClickOnMap(s.Home.dragonUI.button!);
        Assert.True(ui.dragonInfoPanel.IsAlive());
        // Goes back to arena 4 while the entries for 7 and 8 stay in the list, so the lock has to
        // follow the current arenaId and not the furthest arena recorded.
        await s.HomeWithAsync(p => Castle(p, 4, 100));
        Assert.True(ModesSession.IsGrey(s.Home.endlessUI!.GameObject));
        s.ClickOnMap(s.Home.endlessUI.button!);
        Assert.False(ui.endlessInfoPanel.IsAlive());
    }

    [Fact]
    public async Task The_tower_opens_at_the_clan_level_or_on_the_clan_managers_reload_once_in_a_clan()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("tower"));
        await s.StartAsync();
        var ui = UIManager.instance!;
        // The levels 4 and 5 used below stand on either side of this setting; if it changes, the
        // test stops here and not at a confusing lock check.
        Assert.Equal(5, s.Game.dataConfiguration.minLevelJoinClan);

        await s.HomeWithAsync(p =>
        {
            p.level = 4;
            p.playerClan.clanID = "";
        });
        var tower = s.Home.towerUI!;
        Assert.True(tower.isLock);
        Assert.True(ModesSession.IsGrey(tower.GameObject));
        tower.ReLoad();
        s.ClickOnMap(tower.button!);
        Assert.True(tower.isLock);
        Assert.False(ui.clanWarInfoPanel.IsAlive());

        // Changed in memory only, with no save and no new home: ReLoad alone must pick it up. The
        // level is still 4, so it is the clan that opens the tower.
        s.Player.playerClan.clanID = "7";
        tower.ReLoad();
        Assert.False(tower.isLock);
        Assert.False(ModesSession.IsGrey(tower.GameObject));
        s.ClickOnMap(tower.button!);
        Assert.True(ui.clanWarInfoPanel.IsAlive());

        await s.HomeWithAsync(p =>
        {
            p.level = 5;
            p.playerClan.clanID = "";
        });
        Assert.False(s.Home.towerUI!.isLock);
        s.ClickOnMap(s.Home.towerUI.button!);
        Assert.True(ui.clanWarInfoPanel.IsAlive());
    }

    [Fact]
    public async Task Only_the_current_camp_shows_and_while_it_rests_it_is_grey_with_its_countdown()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("camps"));
        await s.StartAsync();
        Assert.Equal(13, s.Home.campUIs.Count);
        // Ids match list positions, which lets the rest of the test use campUIs[2] as camp 2.
        Assert.Equal(Enumerable.Range(0, 13), s.Home.campUIs.Select(c => c.campId));

        await s.HomeWithAsync(p =>
        {
            Castle(p, 4, 100);
            p.campId = 2;
            // Starts a 300 second rest under the key made of "Camp" and the camp's id.
            p.GetPlayerTime("Camp2", 300).OnReset();
        });
        foreach (var camp in s.Home.campUIs)
        {
            var shown = camp.campId == 2;
            // The resting camp stays interactable, since its popup must still open; grey here does
            // not mean locked.
            Assert.Equal(shown, camp.campButton!.Interactable);
            Assert.All(camp.sprites, i => Assert.Equal(shown, i.Enabled));
            // A hidden camp leaves no name plate word on the map.
            Assert.All(camp.GetComponentsInChildren<Label>(true).Where(l => l.GameObject.Name == "Text" && l.Transform.Parent!.GameObject.Name == "NamePlate"),
                l => Assert.Equal(shown, l.Enabled));
        }
        var current = s.Home.campUIs[2];
        Assert.True(ModesSession.IsGrey(current.GameObject));
        // Loading home uses up some of the 300 seconds, so the text may be 05:00 or already, say,
        // 04:58.
        Assert.Matches(@"^0[45]:\d\d$", current.time!.Text);
        // A hidden camp takes no tap; the resting one opens its popup.
        var hidden = s.Home.campUIs[1].campButton!.GetComponent<RectTransform>()!.ScreenRect;
        // Nothing or some other object may lie at this point; only a hit inside camp 1 itself
        // fails the test.
        var under = UiSystem.For(s.Runner.Runtime).HitTest(new System.Numerics.Vector2(hidden.X + hidden.Width / 2, hidden.Y + hidden.Height / 2));
        Assert.False(under is not null && under.Transform.IsChildOf(s.Home.campUIs[1].Transform), "a hidden camp takes a tap");
        s.ClickOnMap(current.campButton!);
        Assert.True(UIManager.instance!.campInfoPanel.IsAlive());

        // Over its rest it is drawn normally with no countdown.
        UIManager.instance.UnLoad();
        // One second past the 300 second rest. The camps refresh once a second, so 1.2 seconds of
        // frames give the new state time to be drawn.
        s.Runner.AdvanceClock(TimeSpan.FromSeconds(301));
        s.Runner.StepSeconds(1.2f);
        Assert.False(ModesSession.IsGrey(current.GameObject));
        Assert.Equal("", current.time!.Text);
    }
}
