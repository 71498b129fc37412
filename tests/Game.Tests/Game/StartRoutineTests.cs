/*
 * Drives GameManager on a running, logged-in client that the class fixture supplies. Each case
 * plants its input first (a constants row, an application version, a stored record or a second
 * manager), then calls the manager or steps the runner and reads the result from its state and the
 * popups. The client outlives a single case, so popups are closed and the time scale and
 * maintenance flag are put back before a test ends.
 */
using BattleKit.Platform;
using Kestro.Models.Application;
using KestroApi;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>Applying the game constants on a running client: the version gate, maintenance, and the one manager.</summary>
public sealed class StartRoutineTests(LoggedInGame fixture) : IClassFixture<LoggedInGame>
{
    readonly LoggedInGame _world = fixture.Current();

    GameManager Game => _world.Game;

    /// <summary>Puts constants into the engine's application data, where the manager reads them.</summary>
    void Constants(DataConfiguration constants)
    {
        var list = _world.Run.Engine.GetApplicationDataList();
        // Old rows of this name go first, so the list holds one row and an earlier case's
        // constants cannot be read in place of the new ones.
        list.RemoveAll(r => r.attr_name == GameManager.DataConfigurationItem);
        list.Add(new ApplicationData(GameManager.DataConfigurationItem, constants.ToJson(), ""));
    }

    /// <summary>
    /// 1.400 is below 1.500 and is stopped; an equal or higher version passes. 1.4a is no number
    /// and passes too, instead of counting as old.
    /// </summary>
    [Theory]
    [InlineData("1.400", "1.500", true)]
    [InlineData("1.500", "1.500", false)]
    [InlineData("1.520", "1.500", false)]
    [InlineData("1.4a", "1.500", false)]
    public void An_application_older_than_the_supported_version_shows_popup_208_whose_ok_opens_the_store_page(string app, string minimum, bool gate)
    {
        RuntimeParameters.GetInstance().SetParam(ApiSettings.APPLICATION_VERSION, app);
        Constants(new DataConfiguration { minimumSupportedVersion = minimum });
        Game.storePageUrl = "https://store.example.org/battlekit";
        // The assertion on opened compares the whole list, so an address left by an earlier case
        // would fail it.
        _world.Run.Launcher.opened.Clear();

        Game.OnApplicationDataInitialize();

        Assert.True(Game.isApplicationDataLoaded);
        Assert.Equal(gate ? Game.GetDialog(GameManager.UnsupportedVersionDialog) : null, _world.Run.NotificationText);
        if (gate)
        {
            KestroManager.instance!.notificationPopup!.okButton!.Press();
            Assert.Equal([new Uri("https://store.example.org/battlekit")], _world.Run.Launcher.opened);
            // One second of steps after the press lets the popup go; the next case without a gate
            // expects no notification text at all.
            _world.Run.Runner.Step(10, 0.1f);
        }
    }

    [Fact]
    public void Maintenance_comes_from_the_constants_and_is_polled_every_five_minutes_of_real_time()
    {
        Constants(new DataConfiguration { isMaintenance = true });
        Game.OnApplicationDataInitialize();
        Assert.True(Game.isMaintenance);
        Game.timeMaintenance = 0f;
        // With scaled time stopped, the counter can grow on unscaled time alone.
        _world.Run.Runtime.Time.TimeScale = 0f;

        // 299 one-second steps keep the counter just under 300. Three more take it past the limit,
        // where it starts over and reads at most 2.
        _world.Run.Runner.Step(299, 1f);
        Assert.InRange(Game.timeMaintenance, 298f, 300f);
        _world.Run.Runner.Step(3, 1f);

        Assert.InRange(Game.timeMaintenance, 0f, 2f);
        _world.Run.Runtime.Time.TimeScale = 1f;
        // Default constants carry no maintenance, so applying them also clears the flag for the
        // tests that follow.
        Constants(new DataConfiguration());
        Game.OnApplicationDataInitialize();
        Assert.False(Game.isMaintenance);
    }

    /// <summary>
    /// Against the running 1.5201, a record from 9.990 brings the popup. An equal, empty or
    /// unreadable version brings none.
    /// </summary>
    [Theory]
    [InlineData("9.990", true)]
    [InlineData("1.5201", false)]
    [InlineData("", false)]
    [InlineData("x", false)]
    public void A_record_made_by_a_newer_build_is_told_with_popup_484_and_loads_all_the_same(string originalVersion, bool popup)
    {
        if (PublishManager.instance is null)
        {
            _world.Run.Runtime.CreateObject("PublishManager").AddComponent<PublishManager>();
        }
        RuntimeParameters.GetInstance().SetParam(ApiSettings.APPLICATION_VERSION, "1.5201");
        // 4444 coins mark the planted record, so the assertion after LoadPlayer can tell that this
        // one was loaded.
        var p = _world.Fresh(r => (r.originalVersion, r.coin) = (originalVersion, 4444));
        _world.Run.Engine.GetUser().SetUserData(new Kestro.Models.Users.UserData(Kestro.Models.Users.User.TypedRowName<PlayerData>(), p.ToJson(), "PlayerData"));

        Game.LoadPlayer();

        Assert.Equal(4444, Game.myPlayer.coin);
        Assert.Equal("1.5201", Game.myPlayer.version);
        var shown = KestroManager.instance!.permissionPopup;
        Assert.Equal(popup, shown.IsAlive());
        if (popup)
        {
            Assert.Equal(Game.GetDialog(GameManager.NewerRecordDialog), shown!.description!.Text);
            shown.Close();
            _world.Run.Runner.Step(10, 0.1f);
        }
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_state()
    {
        Game.myPlayer.coin = 4321;

        var second = _world.Run.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        // One step gives the second manager the frame in which it removes itself; the 4321 coins
        // identify the first one afterwards.
        _world.Run.Runner.Step(1, 0.05f);

        Assert.False(second.IsAlive());
        Assert.Same(Game, GameManager.instance);
        Assert.Equal(4321, GameManager.instance!.myPlayer.coin);
    }
}
