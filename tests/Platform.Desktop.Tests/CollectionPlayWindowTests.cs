using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The collection screens walked in the real window with the mouse only: xdotool clicks the item tab and its
/// emoticon sub-tab, the inventory tab, a blank wildcard, its use button, a card of the wildcard popup and its
/// select button, the popups' close buttons, then the deck tab's codex button and the codex's next page.
/// </summary>
public sealed class CollectionPlayWindowTests
{
    [Fact]
    public async Task The_item_deck_inventory_wildcard_popup_and_codex_are_reached_and_used_by_mouse_from_home()
    {
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--scene", "CollectionHomeShowcase"], TimeSpan.FromMinutes(20));
        var report = run.Report;
        var steps = run.Steps;

        // The sample player holds seven stones, four of them in the deck, and a new player's four emoticons.
        Assert.Equal(4, report.GetProperty("ItemDeckTiles").GetInt32());
        Assert.True(report.GetProperty("ItemInventoryTiles").GetInt32() >= 3, steps);
        Assert.Equal(4, report.GetProperty("EmoticonDeckTiles").GetInt32());
        var goods = report.GetProperty("InventoryTiles").GetInt32();
        Assert.Equal($"{goods}/28", report.GetProperty("InventoryCount").GetString());
        Assert.True(report.GetProperty("WildcardTiles").GetInt32() > 0, steps);
        // The card chosen was short of its next level; the wildcards paid for what it lacked.
        var gained = report.GetProperty("TargetAfter").GetInt32() - report.GetProperty("TargetBefore").GetInt32();
        var spent = report.GetProperty("WildcardsBefore").GetInt32() - report.GetProperty("WildcardsAfter").GetInt32();
        Assert.True(gained > 0 && gained == spent, steps);
        Assert.True(report.GetProperty("CardPopupShown").GetBoolean());
        Assert.Equal(12, report.GetProperty("CodexFrames").GetInt32());
        Assert.Equal("1-2", report.GetProperty("CodexPages").GetString());
        Assert.Equal("3-4", report.GetProperty("CodexPagesAfterNext").GetString());

        var deck = run.Keep("item-deck");
        var emoticons = run.Keep("emoticon-deck");
        var inventory = run.Keep("inventory");
        run.Keep("wildcard-item-popup");
        var wildcards = run.Keep("wildcard-popup");
        run.Keep("wildcard-used");
        var codex = run.Keep("codex");
        run.Keep("codex-next");
        foreach (var picture in new[] { deck, emoticons, inventory, wildcards, codex })
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 50, "the screen is not drawn");
        }
        // Four stone tiles centred in the deck row; the inventory's first row of goods; the codex's two pages.
        for (var i = 0; i < 4; i++)
            Assert.True(deck.InkShare(410 + i * 124, 200, 90, 80) > 0.3, $"deck tile {i + 1} is missing");
        Assert.True(emoticons.InkShare(450, 195, 380, 80) > 0.3, "the emoticon deck row is empty");
        Assert.True(inventory.InkShare(70, 190, 1140, 120) > 0.3, "the inventory is empty");
        Assert.True(inventory.InkShare(1100, 110, 160, 30) > 0.02, "the count line is not written");
        Assert.True(wildcards.InkShare(230, 170, 820, 180) > 0.3, "the wildcard popup lists no card");
        Assert.True(codex.InkShare(190, 165, 420, 360) > 0.3, "the codex's left page is empty");
        Assert.True(codex.InkShare(670, 165, 420, 360) > 0.3, "the codex's right page is empty");
    }
}
