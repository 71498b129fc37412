/*
 * Puts mail into the backend's MailStore and checks what A's mailbox lists, then opens the box of
 * B, who has none. The backend and data folder come from PlayersOnOneBackend, and both games are
 * stepped together through ClanPlayers. Opening a row is checked twice, first on the message in
 * the game and then on the backend's copy.
 */
using System.Globalization;
using BattleKit.Backend.Mail;
using BattleKit.Platform;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Clans;

/// <summary>The mailbox of a shipped game, opened by a tap on home's mail button, against the backend on loopback.</summary>
public sealed class MailBoxTests() : PlayersOnOneBackend("mail")
{
    [Fact]
    public async Task Only_the_new_mail_of_others_is_listed_opening_it_reads_it_on_the_backend_and_an_empty_box_says_so()
    {
        await using var players = await ClanPlayers.StartAsync(Backend, Root, 2, 9);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        var idA = ClanPlayers.In(a, KestroEngine.CurrentUserId);
        var mail = Backend.Services.GetRequiredService<MailStore>();
        var me = long.Parse(idA, CultureInfo.InvariantCulture);
        // Of the three mails sent to A just one may show: this one has A as its own sender, the
        // next is marked deleted before A fetches, and "Welcome" is left.
        await mail.SendAsync(idA, [me], 3, 0, "mine", "to myself", "", "");
        await mail.SendAsync("0", [me], 3, 0, "gone", "deleted", "", "");
        var deleted = long.Parse((await mail.ListAsync(idA, false)).Single(m => m.title == "gone").id, CultureInfo.InvariantCulture);
        await mail.SetStatusAsync(idA, deleted, MailStore.StatusDeleted);
        await mail.SendAsync("0", [me], 3, 0, "Welcome", "hello", "", "");

        var manager = ClanPlayers.In(a, () => MessageManager.instance!);
        ClanPlayers.In(a, manager.GetInfoMyMails);
        // Waiting for the fetch before the tap means the box has its data when it opens, so the
        // single-row check does not race the answer.
        await players.StepUntilAsync(() => manager.playerMessages.Any(m => m.title == "Welcome"));

        a.Runner.Runtime.MakeCurrent();
        a.Click(HomeUI.instance!.mailButton!.GameObject);
        await players.StepUntilAsync(() => UIManager.instance?.mailBoxPanel.OrNull() is MailBoxPanel { mailItemUIs.Count: > 0 });
        var box = (MailBoxPanel)UIManager.instance!.mailBoxPanel!;
        var row = Assert.Single(box.mailItemUIs);
        Assert.Equal("Welcome", row.title!.Text);
        Assert.Equal("", box.noMailsText!.Text);
        // The first sender object stands for mail from sender "0"; a player's mail shows the
        // second one instead.
        Assert.True(row.senderObjects[0]!.ActiveSelf);
        Assert.False(row.senderObjects[1]!.ActiveSelf);
        Assert.True(row.iconMails[0]!.ActiveSelf);

        a.Click(row.GameObject);
        // The message in the game turns to read within the tap itself. The backend learns of it by
        // a request, so its status is polled over further frames.
        Assert.Equal(Kestro.Models.Users.MessageStatus.Read, row.message!.status);
        await players.StepUntilAsync(async () => (await mail.ListAsync(idA, false)).Single(m => m.title == "Welcome").status == MailStore.StatusRead);

        // A player with no mail: the box says so.
        ClanPlayers.In(b, () => MessageManager.instance!.GetInfoMyMails());
        // An empty answer changes no list that could be waited on, so a fixed number of frames
        // gives the fetch time to finish.
        await players.StepForAsync(30);
        b.Runner.Runtime.MakeCurrent();
        b.Click(HomeUI.instance!.mailButton!.GameObject);
        // Waits for the text and not just the panel, since an open box with no rows could also be
        // one still loading.
        await players.StepUntilAsync(() => ClanPlayers.In(b, () => UIManager.instance?.mailBoxPanel.OrNull()) is MailBoxPanel { noMailsText.Text.Length: > 0 });
        var empty = ClanPlayers.In(b, () => (MailBoxPanel)UIManager.instance!.mailBoxPanel!);
        Assert.Empty(empty.mailItemUIs);
        Assert.Equal(ClanPlayers.In(b, () => GameManager.instance!.GetDialog(MailBoxPanel.NoMailsDialog)), empty.noMailsText!.Text);
    }
}
