using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Users;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using BattleKit.Tests.Session;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Clans;

/// <summary>
/// Several players' games in one process against one backend on loopback, each a shipped game started through
/// <see cref="GameHost"/> to a ready home; every step of one steps the others too, so their chats keep moving.
/// </summary>
public sealed class ClanPlayers : IAsyncDisposable
{
    readonly BackendHost _backend;
    public readonly List<FirstSession> Sessions = [];

    ClanPlayers(BackendHost backend) => _backend = backend;

    /// <summary>Games already started elsewhere, stepped together from now on.</summary>
    public static ClanPlayers Of(BackendHost backend, params FirstSession[] sessions)
    {
        var players = new ClanPlayers(backend);
        players.Sessions.AddRange(sessions);
        return players;
    }

    public static async Task<ClanPlayers> StartAsync(BackendHost backend, string root, int count, int level)
    {
        var players = new ClanPlayers(backend);
        for (var i = 0; i < count; i++)
        {
            var session = new FirstSession(backend.BaseUrl, backend.Clock.UtcNow, Path.Combine(root, "player" + i));
            players.Sessions.Add(session);
            await session.StartAsync();
            await session.Runner.StepUntilAsync(() => GameManager.instance is { isLogin: true } && KestroEngine.CurrentUserId() is not ("" or "0"), 600);
            // Players at a clan's level went through the guide: its speech box no longer covers the clan screens.
            session.PastTheGuide();
            await players.SetLevelAsync(session, level);
        }
        return players;
    }

    /// <summary>The player's level in its own record and in the backend's copy, which the clan rules read.</summary>
    public async Task SetLevelAsync(FirstSession session, int level)
    {
        session.Runner.Runtime.MakeCurrent();
        var game = GameManager.instance!;
        game.myPlayer.level = level;
        // The starter offers were shown a moment ago: a level-up or a home arrival does not bring them up again.
        var shown = KestroApi.ApiUtils.TimeToString(KestroEngine.instance!.GetServerTimeStamp());
        game.myPlayer.playerPurchaseOffers = [.. TutorialManager.StarterOffers(0)];
        foreach (var offer in game.myPlayer.playerPurchaseOffers)
        {
            offer.lastTime = shown;
        }
        game.SavePlayer();
        var id = long.Parse(KestroEngine.CurrentUserId(), CultureInfo.InvariantCulture);
        var row = new BattleKit.Backend.Api.Wire.UserData { attr_name = _backend.Settings.ApplicationKey + "_PlayerData", attr_value = game.myPlayer.ToJson() };
        await _backend.Store.WriteAsync((c, tx) => AccountStore.UpsertRows(c, tx, id, [row]));
    }

    /// <summary>Runs <paramref name="act"/> inside the player's game.</summary>
    public static T In<T>(FirstSession session, Func<T> act)
    {
        session.Runner.Runtime.MakeCurrent();
        return act();
    }

    public static void In(FirstSession session, Action act)
    {
        session.Runner.Runtime.MakeCurrent();
        act();
    }

    /// <summary>Steps every game a frame at a time until the condition holds (real-time bound).</summary>
    public async Task StepUntilAsync(Func<bool> condition, double seconds = 120)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"The condition did not hold within {seconds} s.");
            }
            StepAll(1);
            await Task.Delay(2);
        }
    }

    /// <summary>As above for a condition that asks the backend, asked every fourth frame.</summary>
    public async Task StepUntilAsync(Func<Task<bool>> condition, double seconds = 120)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"The condition did not hold within {seconds} s.");
            }
            await StepForAsync(4);
        }
    }

    public async Task StepForAsync(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            StepAll(1);
            await Task.Delay(2);
        }
    }

    void StepAll(int frames)
    {
        foreach (var s in Sessions)
        {
            s.Runner.Step(frames);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in Sessions)
        {
            await s.DisposeAsync();
        }
    }
}

/// <summary>
/// A test class whose cases each run on a backend of their own on loopback, with a folder for the players' games.
/// </summary>
public abstract class PlayersOnOneBackend(string folder) : IAsyncLifetime
{
    protected BackendFixture Fixture { get; private set; } = null!;

    protected BackendHost Backend { get; private set; } = null!;

    /// <summary>Where the players' data directories go.</summary>
    protected string Root { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Fixture = await BackendFixture.StartAsync();
        Backend = Fixture.Host;
        Root = Fixture.NewDirectory(folder);
    }

    public async Task DisposeAsync() => await Fixture.DisposeAsync();
}
