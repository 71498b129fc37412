/*
 * Covers how a DataConfiguration is made from server text and what is computed from it.
 * FromApplicationData returns the built-in defaults for null, a new record for text that reads,
 * and the very record passed in for text that does not. The remaining tests check the fingerprint
 * from GetKey, the version gate and the lookup of card copies by rarity and level, each on records
 * holding the default constants.
 */
using Xunit;

namespace BattleKit.Tests.Data;

public class DataConfigurationTests
{
    [Fact]
    public void Defaults_are_the_built_in_constants_and_level_tables()
    {
        var constants = DataConfiguration.FromApplicationData(null, new DataConfiguration());
        Assert.Equal(8, constants.seasonId);
        Assert.Equal(50, constants.maxBattle);
        Assert.Equal(0.35f, constants.playerMana);
        Assert.Equal(5, constants.goldUpgrade[0]);
        Assert.Equal(200000, constants.goldUpgrade[12]);
        Assert.Equal(337540, constants.expLevelUp[13]);
        Assert.Equal(13, constants.goldUpgrade.Length);
        Assert.Equal(13, constants.expUpgrade.Length);
        Assert.Equal(13, constants.cardRequireUpgrade.Length);
        Assert.Equal(14, constants.expLevelUp.Length);
        Assert.Equal(14, constants.goldVictory.Length);
        Assert.Equal(14, constants.clanExp.Length);
        Assert.Empty(constants.eventConfigurations);
        Assert.EndsWith(".newplayer", constants.giftcode);
        // Each record owns its tables. A shared array would let a change to one record alter the
        // defaults of the others.
        Assert.NotSame(new DataConfiguration().goldUpgrade, constants.goldUpgrade);
    }

    [Fact]
    public void A_server_record_replaces_the_whole_record_and_missing_members_take_the_defaults()
    {
        var current = new DataConfiguration { seasonId = 3, maxBattle = 7 };
        var read = DataConfiguration.FromApplicationData(
            """{"seasonId":12,"eventConfigurations":[{"eventId":4,"gameEventId":2,"gameEventType":1,"startDate":"2026-12-01T00:00:00.000Z"}]}""",
            current);
        Assert.Equal(12, read.seasonId);
        // The text has no maxBattle, so the value is the default 50 and not the 7 of the current
        // record: the two are not merged.
        Assert.Equal(50, read.maxBattle);
        Assert.Equal(4, read.eventConfigurations[0].eventId);
        Assert.Equal(GameEventType.Clan, read.eventConfigurations[0].gameEventType);
        Assert.True(read.eventConfigurations[0].isAvailable);
    }

    /// <summary>
    /// The cases are empty text, text that is not JSON, a string where a number belongs, and an
    /// enum number that does not read. One bad member is enough to reject the whole text, and the
    /// caller gets its own record back, not a copy.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"seasonId":"nine"}""")]
    [InlineData("""{"eventConfigurations":[{"gameEventResetType":4}]}""")]
    public void A_server_text_that_does_not_read_keeps_the_current_record(string text)
    {
        var current = new DataConfiguration { seasonId = 3 };
        Assert.Same(current, DataConfiguration.FromApplicationData(text, current));
    }

    [Fact]
    public void The_fingerprint_changes_with_any_field_and_repeats_for_the_same_record()
    {
        var text = new DataConfiguration().ToJson();
        var first = DataConfiguration.FromApplicationData(text, new DataConfiguration());
        var second = DataConfiguration.FromApplicationData(text, new DataConfiguration());
        Assert.Equal(first.GetKey(), second.GetKey());

        // A change to one element inside a table must reach the key, not just a change to a
        // top-level value. Adding an event to the list, below, must do the same.
        second.expLevelUp[5] += 1;
        Assert.NotEqual(first.GetKey(), second.GetKey());
        var third = DataConfiguration.FromApplicationData(text, new DataConfiguration());
        third.eventConfigurations.Add(new EventConfiguration());
        Assert.NotEqual(first.GetKey(), third.GetKey());
    }

    /// <summary>
    /// As decimals, 1.499 is below 1.5 and needs the update, while 1.500 and 1.6 do not. "1.5.2"
    /// and empty text are not decimal numbers, and the gate lets them pass without asking for an
    /// update.
    /// </summary>
    [Theory]
    [InlineData("1.499", true)]
    [InlineData("1.6", false)]
    [InlineData("1.500", false)]
    [InlineData("1.5.2", false)]
    [InlineData("", false)]
    public void The_version_gate_compares_versions_as_decimal_numbers(string appVersion, bool needsUpdate)
    {
        Assert.Equal(needsUpdate, new DataConfiguration().NeedsUpdate(appVersion));
    }

    /// <summary>
    /// The same level means different costs by rarity: at level 6 an Epic card takes 4 copies and a
    /// Common one 200. Rare takes 2 copies at level 2 but 4 at level 1, so the count does not
    /// simply rise with the level.
    /// </summary>
    [Theory]
    [InlineData(RareType.Epic, 6, 4)]
    [InlineData(RareType.Common, 6, 200)]
    [InlineData(RareType.Rare, 2, 2)]
    [InlineData(RareType.Rare, 1, 4)]
    [InlineData(RareType.Legend, 11, 20)]
    public void Copies_per_upgrade_index_the_table_from_the_raritys_start_level(RareType rarity, int level, int copies)
    {
        var constants = new DataConfiguration();
        Assert.Equal(copies, constants.cardRequireUpgrade[constants.CardRequireIndex(rarity, level)]);
    }
}
