using System.Globalization;
using BattleKit.App;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Users;
using BattleKit.Platform.Headless;
using Kestro.Models.Game;
using KestroSDK.Client;

namespace BattleKit.PlayHost;

/// <summary>
/// What the members run finds on its backend, made by the players' own games (headless, in this process) before the
/// window opens: the closed clan "Wolves" of its owner, the window's player a Coleader there, one more member, and an
/// applicant whose join request is in the Coleader's mail. The window's player is played once headless here, in the
/// data folder the window's game then uses, so he comes back as a player past the guide.
/// </summary>
public static class MembersSetup
{
    public static async Task PrepareAsync(BackendHost backend, string dataDir, string playerDir)
    {
        await using var owner = await Player.StartAsync(backend, Path.Combine(dataDir, "owner"), 10, "Ulfric");
        await using var coleader = await Player.StartAsync(backend, playerDir, 10, "");
        await using var member = await Player.StartAsync(backend, Path.Combine(dataDir, "member"), 8, "Brenna");
        await using var applicant = await Player.StartAsync(backend, Path.Combine(dataDir, "applicant"), 7, "Tomas");

        var clan = await owner.Do<Clan>((e, done) => e.AddGameClan(new Clan
        {
            clan_name = "Wolves",
            description = "Hunting together since the first season.",
            country_name = "11",
            join_type = ClanJoinType.Close,
            required_member_level = 5,
            avatar_details = new PlayerClanInfo { frameId = 3, avatarId = 5 }.ToJson(),
        }, c => done(c), _ => done(null), () => done(null)));
        foreach (var joining in new[] { coleader, member })
        {
            await joining.Do<ClanMember>((e, done) => e.SendJoinClanRequest(clan.id, "Participant", m => done(m), _ => done(null), () => done(null)));
            await owner.Do<string>((e, done) => e.UpdateClanMemberStatus(clan.id, joining.UserId, ClanMemberStatus.Approved, () => done("ok"), _ => done(null), () => done(null)));
        }
        await owner.Do<ClanMember>((e, done) => e.UpdateClanMemberRole(clan.id, coleader.UserId, "Coleader", m => done(m), () => done(null), () => done(null)));

        // The applicant asks as the clan's popup does: the request, then the mail to the owner and the Coleader.
        var shown = await applicant.Do<Clan>((e, done) => e.GetClanInfo(clan.id, true, c => done(c), _ => done(null), () => done(null)));
        var asked = await applicant.Do<ClanMember>((e, done) => e.SendJoinClanRequest(clan.id, "Participant", m => done(m), _ => done(null), () => done(null)));
        applicant.Runner.Runtime.MakeCurrent();
        ClanInfoPanel.SendJoinRequestMail(shown, asked);
        await applicant.StepForAsync(60);
    }

    /// <summary>One player's game, logged in, at a level, past the guide, with his public profile on the backend.</summary>
    sealed class Player : IAsyncDisposable
    {
        public required HeadlessRunner Runner { get; init; }
        public required GameHost Game { get; init; }
        public string UserId { get; private set; } = "";

        public static async Task<Player> StartAsync(BackendHost backend, string dir, int level, string name)
        {
            var runner = new HeadlessRunner(AssetFolder.Find(), clockUtc: backend.Clock.UtcNow) { FrameTime = 1f / 30, FailOnErrors = false };
            runner.Runtime.MakeCurrent();
            var game = GameHost.Create(runner.Runtime, dir);
            game.Connect(new Uri(backend.BaseUrl));
            game.LoadFirstScene();
            var player = new Player { Runner = runner, Game = game };
            await player.StepUntilAsync(() => GameManager.instance is { isLogin: true } && KestroEngine.CurrentUserId() is not ("" or "0"));
            runner.Runtime.MakeCurrent();
            player.UserId = KestroEngine.CurrentUserId();
            var me = GameManager.instance!.myPlayer;
            me.level = level;
            me.coin = Math.Max(me.coin, 60000);
            if (name.Length > 0)
                me.playerName = name;
            foreach (var type in Enum.GetValues<TutorialType>())
            {
                var tutorial = me.GetPlayerTutorial(type);
                tutorial.isDone = true;
                tutorial.isLock = false;
            }
            // The starter offers were shown a moment ago: the next home arrival does not bring them up again.
            var shown = KestroApi.ApiUtils.TimeToString(KestroEngine.instance!.GetServerTimeStamp());
            me.playerPurchaseOffers = [.. TutorialManager.StarterOffers(0)];
            foreach (var offer in me.playerPurchaseOffers)
                offer.lastTime = shown;
            GameManager.instance.SavePlayer();
            var id = long.Parse(player.UserId, CultureInfo.InvariantCulture);
            Backend.Api.Wire.UserData[] rows =
            [
                new() { attr_name = backend.Settings.ApplicationKey + "_PlayerData", attr_value = me.ToJson() },
                new() { attr_name = backend.Settings.ApplicationKey + "_PlayerInfo", attr_value = new PlayerInfo(me).ToJson() },
            ];
            await backend.Store.WriteAsync((c, tx) => AccountStore.UpsertRows(c, tx, id, rows));
            // The saved record reaches the local file before the next game of this folder reads it.
            await player.StepForAsync(90);
            return player;
        }

        /// <summary>Runs a server call in this game and waits for its answer; a missing answer fails the set-up.</summary>
        public async Task<T> Do<T>(Action<KestroEngine, Action<T?>> call) where T : class
        {
            Runner.Runtime.MakeCurrent();
            T? result = null;
            var answered = false;
            call(KestroEngine.instance!, r =>
            {
                result = r;
                answered = true;
            });
            await StepUntilAsync(() => answered);
            return result ?? throw new InvalidOperationException("a set-up call of the members run failed");
        }

        public async Task StepForAsync(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Runner.Step();
                await Task.Delay(1);
            }
        }

        public async Task StepUntilAsync(Func<bool> condition)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Several games share this process: each condition reads its own game.
            Runner.Runtime.MakeCurrent();
            while (!condition())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(120))
                    throw new TimeoutException("a player's game of the members run did not get there");
                Runner.Step();
                await Task.Delay(1);
                Runner.Runtime.MakeCurrent();
            }
        }

        public async ValueTask DisposeAsync()
        {
            await Game.DisposeAsync();
            Runner.Dispose();
        }
    }
}
