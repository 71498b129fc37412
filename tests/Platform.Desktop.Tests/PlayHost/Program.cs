using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using BattleKit.App;
using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.Logging;


namespace BattleKit.PlayHost;

/// <summary>
/// Opens the game in a real window at a developer scene and plays it with xdotool, as a player would with the
/// mouse (a "Collection..." scene walks the collection screens instead of a battle): <c>--scene NAME --data-dir DIR --report FILE --shots DIR [--size WxH]</c>; <c>--session first|tour|shots|clans|guide|clanwar|clanchat [--language N] [--server URL --clock-offset S]</c> plays a new player's first session instead. Frames stand for a fixed
/// time each, so the run shows the same game on a busy machine, only slower. <c>--timing N</c> instead times
/// N frames of a 200-unit battle and of an empty one (<see cref="TimingRun"/>).
/// </summary>
public static class Program
{
    public const string Title = "BattleKit play";

    public static async Task<int> Main(string[] args)
    {
        string scene = "BattlePlay", dataDir = "", report = "", shots = "", session = "", server = "";
        var clockOffset = 0.0;
        var timing = 0;
        var language = -1;
        var width = 1280;
        var height = 720;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--scene":
                    scene = args[i + 1];
                    break;
                case "--data-dir":
                    dataDir = Path.GetFullPath(args[i + 1]);
                    break;
                case "--report":
                    report = Path.GetFullPath(args[i + 1]);
                    break;
                case "--shots":
                    shots = Path.GetFullPath(args[i + 1]);
                    break;
                case "--session":
                    session = args[i + 1];
                    break;
                case "--language":
                    language = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--server":
                    server = args[i + 1];
                    break;
                case "--clock-offset":
                    clockOffset = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--timing":
                    timing = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--size":
                    var parts = args[i + 1].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"play host: unknown argument {args[i]}");
                    return 2;
            }
        }
        if (dataDir.Length == 0 || report.Length == 0 || (shots.Length == 0 && timing == 0))
        {
            Console.Error.WriteLine("play host: --data-dir, --report and --shots (or --timing N) are needed");
            return 2;
        }

        var log = new Log(new TextWriterLogSink(Console.Error));
        if (session is "first" or "tour" or "shots" or "clans" or "guide" or "clanwar" or "members" or "clanchat")
            return await FirstSession(session, dataDir, report, shots, width, height, language, server, TimeSpan.FromSeconds(clockOffset), log);
        await using var game = GameHost.Create(dataDir, log);
        game.Connect();
        BattleSeed.Fix(game.Runtime);
        var player = new BattlePlayer(Title, shots);
        var timer = new TimingRun(timing);
        // The collection scenes are walked through the collection screens, the battle showcase is watched fighting
        // by itself; the others play a battle.
        var collection = scene.StartsWith("Collection", StringComparison.Ordinal) ? new CollectionPlayer(Title, shots) : null;
        var rewards = scene == "HomeShowcaseRewards" ? new RewardsPlayer(Title, shots) : null;
        var stages = scene == "BattlePlayStages" ? new StagesPlayer(Title, shots) : null;
        var watcher = scene == "BattleShowcase" ? new FightWatcher(shots) : null;
        IFramePlayer looker = timing > 0 ? timer : collection is not null ? collection : rewards is not null ? rewards : stages is not null ? stages : watcher is not null ? watcher : player;
        var app = new DrivenApp(new RuntimeApp(game.Runtime, (_, _) => game.LoadFirstScene(timing > 0 ? "Test" : scene)), looker);
        var options = new DesktopHostOptions
        {
            Title = Title,
            Width = width,
            Height = height,
            // A scripted run: every frame is drawn and moves the game by the same time; the player ends it.
            Frames = int.MaxValue,
            ScriptedFrameTime = TimeSpan.FromSeconds(timing > 0 ? 1.0 / 60 : 1.0 / 30),
        };
        try
        {
            DesktopHost.Run(options, app, log);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        object written = timing > 0 ? timer.Report : collection is not null ? collection.Report : rewards is not null ? rewards.Report : stages is not null ? stages.Report : watcher is not null ? watcher.Report : player.Report;
        File.WriteAllText(report, JsonSerializer.Serialize(written, written.GetType(), new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }

    /// <summary>
    /// A new player's first session from the loader, against a backend of its own whose clock the run may move, or
    /// against a shared test backend at <paramref name="server"/> whose clock stands at <paramref name="clockOffset"/>
    /// (moved through its control route): the device clock is the system's plus the same steps, so the two keep agreeing.
    /// </summary>
    static async Task<int> FirstSession(string session, string dataDir, string report, string shots, int width, int height, int language,
        string server, TimeSpan clockOffset, Log log)
    {
        // The clan-war run plays on the first registration day of its backend's season calendar, at noon.
        var now = new SystemClock().UtcNow;
        var warDay = now.Date;
        var warOffset = warDay.AddHours(12) - now;
        await using var own = server.Length == 0
            ? await BackendHost.StartTestHostAsync(Path.Combine(dataDir, "server"), session == "clanwar" ? s => ClanWarSetup.Calendar(s, warDay) : null)
            : null;
        if (session == "clanwar")
        {
            if (own is null)
                return 2;
            own.Clock.Offset = warOffset;
            clockOffset = warOffset;
            await ClanWarSetup.MakeOpponentClanAsync(own, Path.Combine(dataDir, "opponent"));
        }
        // The clans run finds another player's clan on its backend.
        if (session == "clans")
        {
            if (own is null)
                return 2;
            await ClanSetup.MakeOtherClanAsync(own, Path.Combine(dataDir, "other"));
        }
        // The members run finds a clan where its player is a Coleader, with a member and an applicant.
        if (session == "members")
        {
            if (own is null)
                return 2;
            await MembersSetup.PrepareAsync(own, dataDir, Path.Combine(dataDir, "player"));
        }
        // The clan chat run finds a clan whose members have talked and asked for cards.
        if (session == "clanchat")
        {
            if (own is null)
                return 2;
            await ClanChatSetup.MakeChattingClanAsync(own, Path.Combine(dataDir, "others"));
        }
        using var control = new HttpClient();
        var clock = new SteppedClock(new SystemClock()) { Offset = clockOffset };
        var runtime = new Runtime(new RuntimeOptions { Log = log, AssetsRoot = AssetFolder.Find(), Clock = clock });
        runtime.MakeCurrent();
        await using var game = GameHost.Create(runtime, Path.Combine(dataDir, "player"));
        game.Connect(new Uri(own?.BaseUrl ?? server));
        // A language chosen as the settings panel would have saved it; otherwise the device's.
        if (language >= 0)
            game.Player.Saves.SetInt(KestroManager.LanguageKey, language);
        var tour = session == "tour" ? new ClickTourPlayer(Title, shots) : null;
        var pictures = session == "shots" ? new ShotsPlayer(Title, shots) : null;
        var clans = session == "clans" ? new ClansPlayer(Title, shots, () =>
        {
            var id = KestroSDK.Client.KestroEngine.CurrentUserId();
            return Task.WhenAll(ClanSetup.SetLevelAsync(own!, 9, [1, 2, 3, 4, 5, 6]), ClanSetup.SendWelcomeMailAsync(own!, id));
        }) : null;
        var chat = session == "clanchat" ? new ClanChatPlayer(Title, shots, () => ClanSetup.SetLevelAsync(own!, 9)) : null;
        var guide = session == "guide" ? new GuidePlayer(Title, shots) : null;
        var war = session == "clanwar" ? new ClanWarPlayer(Title, shots, () => ClanSetup.SetLevelAsync(own!, 9), c => ClanWarSetup.AddOwnMembersAsync(own!, c), by =>
        {
            own!.Clock.Offset += by;
            clock.Offset += by;
        }) : null;
        var members = session == "members" ? new MembersPlayer(Title, shots) : null;
        var player = new FirstSessionPlayer(Title, shots, by =>
        {
            if (own is not null)
            {
                own.Clock.Offset += by;
                clock.Offset += by;
                return true;
            }
            // The shared server's clock moves first; the device's follows once the server has answered.
            _ = MoveSharedClockAsync(clock.Offset + by);
            return true;
        });
        async Task MoveSharedClockAsync(TimeSpan to)
        {
            using var answer = await control.PostAsJsonAsync(server.TrimEnd('/') + "/control/clock", new { offsetSeconds = to.TotalSeconds });
            if (answer.IsSuccessStatusCode)
                clock.Offset = to;
        }
        game.Runtime.Scenes.SceneLoaded += player.SceneLoaded;
        BattleSeed.Fix(game.Runtime);
        var app = new DrivenApp(new RuntimeApp(game.Runtime, (_, _) => game.LoadFirstScene()),
            tour is not null ? tour : pictures is not null ? pictures : clans is not null ? clans : guide is not null ? guide : war is not null ? war : members is not null ? members : chat is not null ? chat : player);
        var options = new DesktopHostOptions
        {
            Title = Title,
            Width = width,
            Height = height,
            Frames = int.MaxValue,
            ScriptedFrameTime = TimeSpan.FromSeconds(1.0 / 30),
        };
        try
        {
            DesktopHost.Run(options, app, log);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        object written = tour is not null ? tour.Report : pictures is not null ? pictures.Report : clans is not null ? clans.Report : guide is not null ? guide.Report : war is not null ? war.Report : members is not null ? members.Report : chat is not null ? chat.Report : player.Report;
        File.WriteAllText(report, JsonSerializer.Serialize(written, written.GetType(), new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }
}
