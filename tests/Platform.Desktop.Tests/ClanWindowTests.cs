using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The clan screens in the window at 1280x720, reached with the window system's mouse (and keys for the typed
/// name and chat line) from home by a player of level 10 on the game's own backend, where another player's clan
/// waits: the tab without a clan, that clan's details, the badge picker, the create form, the new clan's page, its
/// chat and the mailbox.
/// </summary>
public sealed class ClanWindowTests
{
    [Fact]
    public async Task From_home_the_mouse_reaches_the_clan_tab_another_clan_the_badge_picker_the_create_form_the_new_clan_and_the_mailbox()
    {
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--session", "clans"], TimeSpan.FromMinutes(30));
        var report = run.Report;
        Assert.Equal("Wolves", report.GetProperty("OtherClan").GetString());
        Assert.True(report.GetProperty("OtherApplyEnabled").GetBoolean());
        // The picker marks the avatar the badge now shows, and only that one.
        var avatar = report.GetProperty("BadgeAvatar").GetInt32();
        Assert.Equal([avatar], report.GetProperty("MarkedAvatars").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(4, report.GetProperty("BadgeFrame").GetInt32());
        Assert.True(report.GetProperty("CreateEnabled").GetBoolean());
        Assert.Equal("Tigers", report.GetProperty("CreatedClan").GetString());
        Assert.Equal(10000, report.GetProperty("Coins").GetInt32());
        Assert.Equal(1, report.GetProperty("MemberRows").GetInt32());
        Assert.Contains(report.GetProperty("ChatLines").EnumerateArray(), l => l.GetString() == "hello clan");
        Assert.Equal(1, report.GetProperty("MailRows").GetInt32());

        string[] names = ["clan-none", "clan-other", "clan-badge", "clan-create", "clan-page", "clan-chat", "mailbox"];
        var shots = names.ToDictionary(n => n, run.Keep);
        foreach (var (name, picture) in shots)
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 50, name + " is not drawn");
        }
        for (var i = 1; i < names.Length; i++)
        {
            Assert.NotEqual(shots[names[i - 1]].Region(240, 160, 800, 400), shots[names[i]].Region(240, 160, 800, 400));
            Assert.True(shots[names[i]].InkShare(240, 160, 800, 400) > 0.02, names[i] + " shows no text or icons");
        }
    }
}
