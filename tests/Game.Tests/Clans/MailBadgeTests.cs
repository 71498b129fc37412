/*
 * Runs two games, A and B, against one backend and follows A's mail flag from arrival to reading.
 * Mail is put straight into the backend's MailStore, then A fetches it, so each check covers the
 * way from store to screen. The second half overwrites B's public profile with text that is no
 * JSON and has B write to A. It reuses the mailbox panel opened in the first half, so the order of
 * the steps matters.
 */
using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Mail;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.Tests.Sdk;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Clans;

/// <summary>The home mail badge and a mail whose sender's profile cannot be read, in shipped games on the backend on loopback.</summary>
public sealed class MailBadgeTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("mailbadge");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    /// <summary>
    /// Reads the stored flag of whichever game is current, so it has to be called through
    /// ClanPlayers.In to ask the right player.
    /// </summary>
    static bool Badge() => DeviceServices.For(Runtime.RequireCurrent).Store!.GetBool(GameManager.NotificationKeyPrefix + NotificationType.Mail);

    [Fact]
    public async Task A_new_system_mail_raises_the_badge_opening_it_reads_it_and_clears_the_badge_and_an_unreadable_sender_shows_the_fallback()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        var (idA, idB) = (ClanPlayers.In(a, KestroEngine.CurrentUserId), ClanPlayers.In(b, KestroEngine.CurrentUserId));
        var me = long.Parse(idA, CultureInfo.InvariantCulture);
        var mail = _backend.Services.GetRequiredService<MailStore>();
        await mail.SendAsync("0", [me], 3, 0, "Welcome", "hello", "", "");
        ClanPlayers.In(a, () =>
        {
            // Badges show from the first win on.
            GameManager.instance!.myPlayer.totalWin = 1;
            // The flag is cleared before the fetch, so a raised badge afterwards can only come
            // from the mail just sent.
            GameManager.instance.OffNotification(NotificationType.Mail);
            MessageManager.instance!.GetInfoMyMails();
        });
        var manager = ClanPlayers.In(a, () => MessageManager.instance!);
        await players.StepUntilAsync(() => manager.playerMessages.Count == 1);
        Assert.True(ClanPlayers.In(a, Badge));

        // Stepping goes through the sessions in order and can leave B's game current; A's has to
        // be current again before HomeUI.instance is read.
        a.Runner.Runtime.MakeCurrent();
        a.Click(HomeUI.instance!.mailButton!.GameObject);
        await players.StepUntilAsync(() => ClanPlayers.In(a, () => UIManager.instance?.mailBoxPanel.OrNull()) is MailBoxPanel { mailItemUIs.Count: 1 });
        var box = ClanPlayers.In(a, () => (MailBoxPanel)UIManager.instance!.mailBoxPanel!);
        a.Click(box.mailItemUIs[0].GameObject);
        // Checked without a single step after the tap: the flag falls at once in the game, while
        // the backend's status is waited for below.
        Assert.False(ClanPlayers.In(a, Badge));
        await players.StepUntilAsync(async () => (await mail.ListAsync(idA, false)).Single().status == MailStore.StatusRead);
        ClanPlayers.In(a, () => UIManager.instance!.mailOpenPanel.OrNull()?.Close());
        await players.StepForAsync(30);

        // A mail from a player whose public profile is not readable: the badge's fallback look.
        var row = new BattleKit.Backend.Api.Wire.UserData { attr_name = _backend.Settings.ApplicationKey + "_PlayerInfo", attr_value = "{not a profile" };
        // Replaces B's public profile row in the store, leaving B's own running game untouched. It
        // has to happen before the refresh below, which makes A build the row for B's mail.
        await _backend.Store.WriteAsync((c, tx) => AccountStore.UpsertRows(c, tx, long.Parse(idB, CultureInfo.InvariantCulture), [row]));
        await mail.SendAsync(idB, [me], 1, 0, "Hi", "from B", "", "");
        a.Runner.Runtime.MakeCurrent();
        a.Click(box.refreshButton!.GameObject);
        // Two rows means the system mail read earlier is still listed next to the new one, so B's
        // row is then picked by sender.
        await players.StepUntilAsync(() => box.mailItemUIs.Count == 2);
        var fromB = box.mailItemUIs.Single(r => r.message!.sender_id == idB);
        var badge = fromB.playerMatchUserUI!;
        Assert.Equal(("Unknown", "General", "1"), (badge.playerName!.Text, badge.playerTitle!.Text, badge.levelText!.Text));
    }
}
