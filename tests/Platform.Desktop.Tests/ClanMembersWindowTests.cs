using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// A clan's Coleader in the window at 1280x720, with the window system's mouse, on the game's own backend where his
/// clan has an owner, a member and an applicant: the member's profile from his row, and the join request from the
/// mailbox, accepted with its button.
/// </summary>
public sealed class ClanMembersWindowTests
{
    [Fact]
    public async Task The_mouse_opens_a_members_profile_from_the_clan_page_and_accepts_a_join_request_from_the_mailbox()
    {
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--session", "members"], TimeSpan.FromMinutes(20));
        var report = run.Report;
        Assert.Equal(3, report.GetProperty("MemberRows").GetInt32());
        Assert.Equal("Brenna", report.GetProperty("ProfileName").GetString());
        Assert.Equal("Member", report.GetProperty("ProfileRole").GetString());
        // A Coleader acts on a Participant: promote, demote, kick and mail all work.
        Assert.Equal([true, true, true, true], report.GetProperty("ProfileActions").EnumerateArray().Select(e => e.GetBoolean()));
        // His ladder decks as his profile holds them, a locked frame a card: no defence yet, his attack deck.
        Assert.Equal(0, report.GetProperty("DefenceDeck").GetInt32());
        Assert.True(report.GetProperty("AttackDeck").GetInt32() > 0);
        Assert.Equal((0, report.GetProperty("AttackDeck").GetInt32()), (report.GetProperty("DefenceCards").GetInt32(), report.GetProperty("AttackCards").GetInt32()));
        Assert.Equal("JOIN REQUEST", report.GetProperty("MailTitle").GetString());
        Assert.Equal("TOMAS wants to join your clan.", report.GetProperty("MailText").GetString());
        Assert.Equal([true, true, false, false, false], report.GetProperty("MailButtons").EnumerateArray().Select(e => e.GetBoolean()));
        Assert.Equal(4, report.GetProperty("MembersAfterAccept").GetInt32());

        string[] names = ["member-profile", "join-request-mail"];
        var shots = names.ToDictionary(n => n, run.Keep);
        foreach (var (name, picture) in shots)
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 50, name + " is not drawn");
            Assert.True(picture.InkShare(240, 160, 800, 400) > 0.02, name + " shows no text or icons");
        }
        Assert.NotEqual(shots[names[0]].Region(240, 160, 800, 400), shots[names[1]].Region(240, 160, 800, 400));
    }
}
