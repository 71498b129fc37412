using System.Globalization;
using System.Numerics;
using BattleKit.Backend.Leaderboards;
using BattleKit.Backend.Storage;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Game;
using BattleKit.Tests.Sdk;
using Kestro.Models;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi.Models.Request;

namespace BattleKit.Tests.Versus;

/// <summary>
/// Accounts of one backend on loopback, each its own game client with the panel manager (so a battle opens its
/// display, hand and result panel as in the game). A battle against another account is entered as a mode screen
/// would: the season board read, the selection set, the battle scene loaded behind the curtain.
/// </summary>
public sealed class VersusWorld : IAsyncDisposable
{
    public const float BattleFrame = 1f / 30;

    readonly List<GameRun> _runs = [];

    VersusWorld(BackendFixture backend) => Backend = backend;

    public BackendFixture Backend { get; }

    public static async Task<VersusWorld> StartAsync() => new(await BackendFixture.StartAsync());

    public sealed record Account(GameRun Run)
    {
        public GameManager Game => Use().Run.Game;

        public string Id => Use().Run.Engine.GetUser().id;

        public Account Use()
        {
            Run.Runtime.MakeCurrent();
            return this;
        }
    }

    /// <summary>
    /// A new account, its record changed and pushed, on <paramref name="trophies"/> on the season board; with
    /// <paramref name="withClanManager"/> its game holds the clan manager in place of the clan stand-in.
    /// </summary>
    public async Task<Account> AccountAsync(string name, int trophies, Action<PlayerData>? change = null, bool withClanManager = false)
    {
        var run = new GameRun(Backend, Backend.NewDirectory(name), beforeStart: rt =>
        {
            rt.Instantiate(rt.Resources.LoadTemplate("UI/UIManager")!);
            if (withClanManager)
            {
                rt.CreateObject("ClanManager").AddComponent<ClanManager>();
            }
        });
        _runs.Add(run);
        UiSystem.For(run.Runtime).ScreenSize = new Vector2(1280, 720);
        var account = new Account(run).Use();
        await run.ReadyAsync();
        var game = run.Game;
        game.myPlayer.playerName = name;
        game.GetPlayerSeason().trophy = trophies;
        change?.Invoke(game.myPlayer);
        game.SavePlayer();
        var version = game.myPlayer.saveVersion;
        await run.StepUntilAsync(async () => await ServerRecordAsync(account.Id) is { } stored && stored.saveVersion >= version);
        var id = long.Parse(account.Id, CultureInfo.InvariantCulture);
        var board = game.SeasonBoardName();
        await Backend.Host.Store.WriteAsync((c, tx) => LeaderboardStore.Write(c, tx, id,
            new LeaderboardStore.Keys(board, "0", 0, 0, 0), trophies, add: false, Backend.Host.Clock.UtcNow));
        return account;
    }

    public async Task<PlayerData?> ServerRecordAsync(string userId)
    {
        var store = Backend.Host.Services.GetService(typeof(BattleKit.Backend.Users.AccountStore)) as BattleKit.Backend.Users.AccountStore;
        var user = await store!.GetUserAsync(userId, includeRows: true);
        var row = user?.user_datas.FirstOrDefault(r => r.attr_name.EndsWith("_PlayerData", StringComparison.Ordinal));
        return row is null ? null : BaseModel.CreateFromJSON<PlayerData>(row.attr_value);
    }

    /// <summary>The attacker reads the season board (as the ladder screen does), so the backend may issue a match against those shown.</summary>
    public static async Task SeeBoardAsync(Account me)
    {
        List<LeaderBoardItem>? rows = null;
        me.Use().Run.Engine.GetLeaderBoardFromKestroServer(me.Game.SeasonBoardName(), SelectBoardOption.TopOnly, r => rows = r, SortType.Descendent, 200, 0, null, null);
        await me.Run.StepUntilAsync(() => rows is not null);
    }

    /// <summary>Selects the battle and loads its scene behind the curtain; steps until its set-up has answered.</summary>
    public static async Task EnterAsync(Account me, string scene, TrophyType type, string opponentId, int opponentTrophies)
    {
        var game = me.Use().Game;
        // A scene change under way (the curtain lifting) would ignore the request.
        await me.Run.Runner.StepUntilAsync(() => me.Run.Runtime.FindObjectOfType<KestroManager>() is not { IsChangingScene: true }, 120, BattleFrame);
        me.Use();
        game.trophyType = type;
        game.opponent = new PlayerData { userId = opponentId };
        game.opponentTropy = opponentTrophies;
        KestroManager.instance!.LoadSceneWithLoading(scene);
        await me.Run.Runner.StepUntilAsync(() => me.Run.Runtime.Scenes.ActiveScene.Name == scene && LevelEditor.instance is not null, 120, BattleFrame);
        await me.Run.Runner.StepUntilAsync(() => LevelEditor.instance is not { } setup || setup.isLoad || setup.isStopped, 120, BattleFrame);
    }

    public long? Score(string userId, string board) => Boards.Score(Backend, userId, board);

    /// <summary>The match-history entries stored under a name, as (details, users) in order.</summary>
    public List<(PlayerMatch Match, List<long> Users)> Histories(string name) =>
        Backend.Host.Store.ReadNow(conn => conn.Query(
            "SELECT h.id, h.event_details FROM event_histories h WHERE h.event_name = $n ORDER BY h.id", null,
            r => (r.GetInt64(0), r.GetString(1)), ("$n", name))
        .Select(h => (BaseModel.CreateFromJSON<PlayerMatch>(h.Item2)!,
            conn.Query("SELECT user_id FROM event_history_users WHERE history_id = $h ORDER BY user_id", null, r => r.GetInt64(0), ("$h", h.Item1))))
        .ToList());

    /// <summary>The mail delivered to a user, as (title, text).</summary>
    public List<(string Title, string Text)> Mail(string userId) =>
        Backend.Host.Store.ReadNow(conn => conn.Query(
            "SELECT m.title, m.message FROM messages m JOIN message_deliveries d ON d.message_id = m.id WHERE d.user_id = $u ORDER BY m.id", null,
            r => (r.GetString(0), r.GetString(1)), ("$u", long.Parse(userId, CultureInfo.InvariantCulture))));

    /// <summary>
    /// Drags affordable hand cards onto the player's half while the battle waits for the army (spending the mana
    /// starts the fight, or stores a defence) and afterwards while mana is left; returns once the battle is over.
    /// </summary>
    public static async Task PlayAsync(Account me, double seconds = 900)
    {
        var run = me.Use().Run;
        var placement = 0;
        var frame = 0;
        await run.Runner.StepUntilAsync(() =>
        {
            run.Runtime.MakeCurrent();
            if (BattleManager.instance is not { } battle || battle.gameState == GameState.End)
            {
                return true;
            }
            if (frame++ % 10 == 0 && DragOne(me, placement))
            {
                placement++;
            }
            return false;
        }, seconds, BattleFrame);
    }

    /// <summary>Steps until one card could be dragged from the hand (the hand deals once the display is up).</summary>
    public static Task DragOneAsync(Account me) => me.Use().Run.Runner.StepUntilAsync(() => DragOne(me, 0), 60, BattleFrame);

    /// <summary>Drags the first affordable card of the hand to the player's half; false when none can be paid.</summary>
    public static bool DragOne(Account me, int placement)
    {
        var run = me.Use().Run;
        var runner = run.Runner;
        if (BattleManager.instance?.GetTeam(1) is not { } own || run.Runtime.FindObjectsOfType<BattleHand>().FirstOrDefault() is not { cycle: { } cycle } hand
            || cycle.Row.Select(i => hand.items[i]).FirstOrDefault(t => t.cardMana <= own.mana) is not { } tile
            || run.Runtime.HitTester!.PointOf(tile.GameObject) is not { } start)
        {
            return false;
        }
        var y = (placement % 3) switch { 0 => -18f, 1 => 0f, _ => 12f };
        var screen = Camera.Main!.WorldToScreenPoint(new System.Numerics.Vector3(-30, y, 0));
        var field = new Vector2(screen.X, screen.Y);
        runner.PointerDown(start);
        runner.Step(2, BattleFrame);
        runner.PointerMove((start + field) / 2);
        runner.Step(1, BattleFrame);
        runner.PointerMove(field);
        runner.Step(1, BattleFrame);
        runner.PointerUp(field);
        runner.Step(2, BattleFrame);
        return true;
    }

    /// <summary>Puts a user on a board (the saga board, a season board) with a score.</summary>
    public async Task OnBoardAsync(string userId, string board, int score)
    {
        var id = long.Parse(userId, CultureInfo.InvariantCulture);
        await Backend.Host.Store.WriteAsync((c, tx) => LeaderboardStore.Write(c, tx, id,
            new LeaderboardStore.Keys(board, "0", 0, 0, 0), score, add: false, Backend.Host.Clock.UtcNow));
    }

    /// <summary>The attacker reads a board, so the backend may issue a match against those shown.</summary>
    public static async Task SeeBoardAsync(Account me, string board)
    {
        List<LeaderBoardItem>? rows = null;
        me.Use().Run.Engine.GetLeaderBoardFromKestroServer(board, SelectBoardOption.TopOnly, r => rows = r, SortType.Descendent, 200, 0, null, null);
        await me.Run.StepUntilAsync(() => rows is not null);
    }

    /// <summary>A press and release in the middle of the object, as a player's tap.</summary>
    public static void Click(Account me, GameObject target)
    {
        var runner = me.Use().Run.Runner;
        var at = me.Run.Runtime.HitTester!.PointOf(target) ?? throw new InvalidOperationException($"{target.Name} has no point to tap");
        runner.PointerDown(at);
        runner.Step(2, BattleFrame);
        runner.PointerUp(at);
        runner.Step(2, BattleFrame);
    }

    /// <summary>The battle's units of a side.</summary>
    public static List<UnitController> Side(int teamId) => [.. BattleManager.instance!.units.Where(u => u.IsAlive() && u.teamId == teamId)];

    public static PlayerUnit Stored(int unitId, int level, float x, float y, int realId) =>
        new() { realId = realId, unitId = unitId, level = level, pos = new Vector3(x, y, 10 * y), velocity = new Vector3(1.5f, 0.5f, 0) };

    public async ValueTask DisposeAsync()
    {
        foreach (var run in _runs)
        {
            run.Dispose();
        }
        await Backend.DisposeAsync();
    }
}
