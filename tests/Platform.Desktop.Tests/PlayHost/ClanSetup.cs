using System.Globalization;
using BattleKit.App;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Mail;
using BattleKit.Backend.Users;
using BattleKit.Platform.Headless;
using Kestro.Models.Game;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.PlayHost;

/// <summary>
/// What the clans run finds on its backend: another player's clan, made by that player's own game (headless, in
/// this process) before the window opens, and for the window's player a level that opens the clans and a mail.
/// </summary>
public static class ClanSetup
{
    /// <summary>A second player, level 10, makes the open clan "Wolves".</summary>
    public static async Task MakeOtherClanAsync(BackendHost backend, string dataDir)
    {
        using var runner = new HeadlessRunner(AssetFolder.Find(), clockUtc: backend.Clock.UtcNow) { FrameTime = 1f / 30, FailOnErrors = false };
        await using var game = GameHost.Create(runner.Runtime, dataDir);
        game.Connect(new Uri(backend.BaseUrl));
        game.LoadFirstScene();
        await StepUntilAsync(runner, () => GameManager.instance is { isLogin: true } && KestroEngine.CurrentUserId() is not ("" or "0"));
        runner.Runtime.MakeCurrent();
        await SetLevelAsync(backend, 9);
        Clan? made = null;
        KestroEngine.instance!.AddGameClan(new Clan
        {
            clan_name = "Wolves",
            description = "Hunting together since the first season.",
            country_name = "11",
            join_type = ClanJoinType.Open,
            required_member_level = 5,
            avatar_details = new PlayerClanInfo { frameId = 3, avatarId = 5 }.ToJson(),
        }, c => made = c, _ => made = new Clan(), () => made = new Clan());
        await StepUntilAsync(runner, () => made is not null);
        if (made is not { id.Length: > 0 })
            throw new InvalidOperationException("the other player's clan was not made");
    }

    /// <summary>The current game's player at <paramref name="level"/>, in its record and in the backend's copy the clan rules read.</summary>
    public static async Task SetLevelAsync(BackendHost backend, int level, IEnumerable<int>? avatars = null)
    {
        var game = GameManager.instance!;
        game.myPlayer.level = level;
        foreach (var avatar in avatars ?? [])
        {
            if (!game.myPlayer.avatarIds.Contains(avatar))
                game.myPlayer.avatarIds.Add(avatar);
        }
        game.myPlayer.coin = Math.Max(game.myPlayer.coin, 60000);
        game.SavePlayer();
        var id = long.Parse(KestroEngine.CurrentUserId(), CultureInfo.InvariantCulture);
        var row = new Backend.Api.Wire.UserData { attr_name = backend.Settings.ApplicationKey + "_PlayerData", attr_value = game.myPlayer.ToJson() };
        await backend.Store.WriteAsync((c, tx) => AccountStore.UpsertRows(c, tx, id, [row]));
    }

    /// <summary>A system mail to the current game's player.</summary>
    public static Task SendWelcomeMailAsync(BackendHost backend, string userId) =>
        backend.Services.GetRequiredService<MailStore>().SendAsync("0", [long.Parse(userId, CultureInfo.InvariantCulture)], 3, 0,
            "Welcome to the clans", "Join a clan to chat and trade cards.", "", "");

    static async Task StepUntilAsync(HeadlessRunner runner, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(120))
                throw new TimeoutException("the other player's game did not get there");
            runner.Step();
            await Task.Delay(1);
        }
    }
}
