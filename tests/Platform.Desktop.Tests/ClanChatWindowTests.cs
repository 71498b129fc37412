using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The clan chat in the window at 1280x720, reached with the window system's mouse (and keys for the typed line)
/// from home by a player who joins the clan "Wolves" on the game's own backend, where two other players' games have
/// talked, sent an emoticon, asked for cards and given to the request.
/// </summary>
public sealed class ClanChatWindowTests
{
    [Fact]
    public async Task A_new_member_sees_the_clans_text_emoticon_request_and_notice_rows_gives_a_card_and_answers_with_a_line_and_an_emoticon()
    {
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--session", "clanchat"], TimeSpan.FromMinutes(20));
        var report = run.Report;
        var kinds = report.GetProperty("Kinds").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Equal(["Chat", "Emotion", "Request", "JoinApproved"], kinds.Where(k => k is "Chat" or "Emotion" or "Request" or "JoinApproved"));
        Assert.Equal("Who can spare a few cards for my deck?", report.GetProperty("Said").GetString());
        Assert.True(report.GetProperty("EmoticonShown").GetBoolean());
        Assert.EndsWith(" joined the clan.", report.GetProperty("Notice").GetString(), StringComparison.Ordinal);
        // Two gifts before, this player's makes it four of forty; the copy left the player's collection.
        Assert.Equal(("3/40", "4/40"), (report.GetProperty("Progress").GetString(), report.GetProperty("ProgressAfter").GetString()));
        Assert.Equal(report.GetProperty("OwnedBefore").GetInt32() - 1, report.GetProperty("Owned").GetInt32());
        Assert.Equal("Here is one, good luck!", report.GetProperty("Typed").GetString());
        Assert.True(report.GetProperty("MyEmoticon").GetInt32() >= 0);
        Assert.False(report.GetProperty("PickerOpen").GetBoolean());

        string[] names = ["clan-chat-rows", "clan-chat-emoticons", "clan-chat-sent"];
        var shots = names.ToDictionary(n => n, run.Keep);
        foreach (var (name, picture) in shots)
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 50, name + " is not drawn");
            Assert.True(picture.InkShare(20, 170, 1240, 360) > 0.02, name + " shows no rows");
        }
        Assert.NotEqual(shots["clan-chat-rows"].Region(20, 170, 1240, 360), shots["clan-chat-sent"].Region(20, 170, 1240, 360));
    }
}
