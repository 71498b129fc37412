/*
 * Checks the rules that single design records keep: texts per language, cloning, reward draws,
 * catalogues, sorting and formation. Records such as Card and Unit read the loaded design data
 * while they are constructed, so a test calls DesignData.Load first and creates its records
 * afterwards. Load replaces the process-wide DataHolder.instance, and xunit builds a new test
 * class instance for each test, so each test in DesignRecordTests starts with a fresh Runtime that
 * Dispose ends.
 */
using BattleKit.Json;
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Data;

public sealed class DesignRecordTests : IDisposable
{
    // Design data belongs to a runtime: each test has its own.
    private readonly Runtime _runtime = DesignData.NewRuntime();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void New_rows_carry_one_text_per_enabled_language()
    {
        // Three language lines give three text slots, of which the first gets the placeholder
        // name. The new card's iD is 5 because the stored row has iD 4; the row count of 1 plays
        // no part.
        DesignData.Load(DesignData.Document(("LanguageData", "12\n18\n39"), ("CardData", "[{\"iD\":4}]")));
        var card = new Card();
        Assert.Equal(["New Card", "", ""], card.languageItem.Select(t => t.Name));
        Assert.All(card.languageItem, t => Assert.Equal("", t.Description));
        Assert.Equal(5, card.iD);
        Assert.Equal(["New Rule", "", ""], new GameEvent().rules.Select(t => t.Name));
        Assert.Equal(3, new Dialog().languageItem.Length);

        // Without a holder there is no language list, and new records get empty text arrays
        // instead of failing.
        DataHolder.instance = null;
        Assert.Empty(new Unit().languageItem);
        Assert.Empty(new GameEvent().rules);
    }

    [Fact]
    public void Setting_a_text_past_the_end_appends_one_item_and_reading_there_stays_an_error()
    {
        DesignData.Load(DesignData.Document(("LanguageData", "12\n18")));
        var card = new Card();
        // Index 5 on two slots does not pad up to 5: one item is added at index 2, giving a length
        // of 3.
        card.SetName(5, "Archer");
        Assert.Equal(3, card.languageItem.Length);
        Assert.Equal("Archer", card.GetName(2));
        Assert.Throws<IndexOutOfRangeException>(() => card.GetName(5));
        card.SetDescription(1, "shoots");
        Assert.Equal("shoots", card.GetDescription(1));
        // Removing slot 0 moves the others down, so index 0 now shows the blank name of the former
        // slot 1. The failed removal below leaves both remaining slots in place.
        card.RemoveLanguage(0);
        Assert.Equal("", card.GetName(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => card.RemoveLanguage(9));
        Assert.Equal(2, card.languageItem.Length);
    }

    [Fact]
    public void Emoticons_and_dialogs_fall_back_to_the_first_language()
    {
        DesignData.Load(DesignData.Document(("LanguageData", "12\n18")));
        var emoticon = new Emoticon();
        emoticon.languageItem[1].Name = "Lächeln";
        // Index 7 lies past the two languages, so slot 0 answers. Card has no such fallback and
        // throws for the same index.
        Assert.Equal("New Emoticon", emoticon.GetName(7));
        Assert.Equal("Lächeln", emoticon.GetName(1));
        Assert.Throws<IndexOutOfRangeException>(() => new Card().GetName(7));

        var dialog = FieldJson.Deserialize<Dialog>("{\"languageItem\":[{\"Name\":\"a\",\"Description\":\"\"},{\"Name\":\"b\",\"Description\":\"\"},{\"Name\":\"c\",\"Description\":\"\"}]}")!;
        Assert.Equal("a", dialog.GetName(5));
        // Writing does not fall back to the first slot as reading does: with three texts, index 5
        // appends a fourth at index 3.
        dialog.SetName(5, "d");
        Assert.Equal("d", dialog.languageItem[3].Name);
    }

    [Fact]
    public void Skill_clone_takes_the_look_and_blocks_but_keeps_targeting_and_timing()
    {
        DesignData.LoadEmpty();
        // Source and target differ in target type and attack time, so the assertions can tell a
        // copied value from a kept one.
        var source = new Skill { iconUrl = "icon", skillAnimation = "cast", skillTargetType = SkillTargetType.Air, skillAttackTime = 0.9f, unitRaceType = UnitRaceType.Orc };
        source.stats.SetValue(StatValueType.Damage, 40f);
        var target = new Skill { skillTargetType = SkillTargetType.Ground, skillAttackTime = 0.2f };
        target.Clone(source);

        Assert.Equal(("icon", "cast", UnitRaceType.Orc), (target.iconUrl, target.skillAnimation, target.unitRaceType));
        Assert.Equal(SkillTargetType.Ground, target.skillTargetType);
        Assert.Equal(0.2f, target.skillAttackTime);
        Assert.Equal(40f, target.stats.GetValue(StatValueType.Damage));
        // Stat entries are copied as objects of their own, so a later edit of the clone does not
        // reach the source.
        Assert.NotSame(source.stats.stats[7], target.stats.stats[7]);
    }

    [Fact]
    public void A_unit_made_from_another_copies_only_its_texts()
    {
        DesignData.Load(DesignData.Document(("UnitData", "[{\"dps\":3,\"languageItem\":[{\"Name\":\"Orc\",\"Description\":\"big\"}]}]")));
        var unit = new Unit(0);
        Assert.Equal(("Orc", "big"), (unit.GetName(0), unit.GetDescription(0)));
        Assert.NotSame(DataHolder.Unit(0).languageItem[0], unit.languageItem[0]);
        // The stored row has dps 3, but the new unit keeps its default of 10.
        Assert.Equal(10f, unit.dps);
    }

    /// <summary>
    /// Draws run from 0 to 999. A share of 30 percent covers the slots up to and including 300, so
    /// 301 is the first draw that goes to the second candidate.
    /// </summary>
    public static TheoryData<int, int> Draws() => new()
    {
        { 0, 7 }, { 300, 7 }, { 301, 9 }, { 999, 9 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void Weighted_draws_map_percent_onto_a_thousand_slots(int r, int expected)
    {
        var set = new RewardSet { rewardIds = [7, 9], percents = [30, 70], minRewardNumber = [1, 1], maxRewardNumber = [2, 2] };
        Assert.Equal(expected, set.GetRewardIdAt(r));
    }

    [Fact]
    public void Reward_sets_pay_capped_coins_and_fall_back_to_the_first_candidate()
    {
        // Shares of 20 and 30 percent reach up to slot 500; a draw of 900 matches neither and
        // gives the first id.
        Assert.Equal(4, new RewardSet { rewardIds = [4, 5], percents = [20, 30] }.GetRewardIdAt(900));
        // Upper bounds are inclusive, so draw 0 still lands on a first candidate with a share of
        // zero.
        Assert.Equal(3, new RewardSet { rewardIds = [3, 5], percents = [0, 100] }.GetRewardIdAt(0));
        // An empty set has no first candidate to fall back to, so the draw throws.
        Assert.Throws<IndexOutOfRangeException>(() => new RewardSet().GetRewardIdAt(10));

        var coins = new RewardSet { rewardCoin = 10, rewardUpCoin = 5, maxRewardCoin = 100 };
        // Base plus step times the argument: 10 + 5 * 5 = 35. For 20 the sum is 110, which the
        // maximum cuts to 100.
        Assert.Equal(35, coins.GetRewardCoin(5));
        Assert.Equal(100, coins.GetRewardCoin(20));

        // The fixed seed keeps the run repeatable. Fifty draws show both 1 and 2, so the maximum
        // amount is inclusive.
        var random = new Random(3);
        var set = new RewardSet { rewardIds = [8], percents = [100], minRewardNumber = [1], maxRewardNumber = [2] };
        var amounts = Enumerable.Range(0, 50).Select(_ => set.GetRewardNumber(8, random)).ToHashSet();
        Assert.Equal([1, 2], amounts.Order());
        // An id that is not in the set pays an amount of 0.
        Assert.Equal(0, set.GetRewardNumber(4, random));
    }

    [Fact]
    public void Editing_a_reward_set_keeps_its_arrays_parallel()
    {
        var set = new RewardSet();
        // The first reward added gets the whole 100 percent.
        set.AddReward();
        Assert.Equal([0], set.rewardIds);
        Assert.Equal([100f], set.percents);
        Assert.Equal([1], set.minRewardNumber);
        Assert.Equal([2], set.maxRewardNumber);

        // Resizing to several rewards resets the shares to 0, even the earlier 100, and going back
        // to a single reward restores 100.
        set.SetReward(3);
        Assert.Equal([0f, 0f, 0f], set.percents);
        Assert.Equal([1, 1, 1], set.minRewardNumber);
        set.SetReward(1);
        Assert.Equal([100f], set.percents);

        // An array shorter than rewardIds gets one zero as filler before the new reward's value:
        // [50] becomes [50, 0, 100] and the empty one becomes [0, 2].
        var ragged = new RewardSet { rewardIds = [1, 2], percents = [50], minRewardNumber = [1, 1], maxRewardNumber = [] };
        ragged.AddReward();
        Assert.Equal([50f, 0f, 100f], ragged.percents);
        Assert.Equal([0, 2], ragged.maxRewardNumber);
        ragged.RemoveReward(0);
        Assert.Equal([2, 0], ragged.rewardIds);
    }

    [Theory]
    [InlineData("12", "Austria")]
    [InlineData("192", "Turkmenistan-")]
    [InlineData("abc", "Earth")]
    [InlineData("", "Earth")]
    [InlineData("207", "Earth")]
    public void Nations_are_read_from_their_stored_ids(string id, string name)
    {
        // The id text is read as a number. The list has 207 names, so 206 is the last valid id;
        // 207, like empty or non-numeric text, gives Earth.
        Assert.Equal(name, DataHolder.Nation(id));
    }

    [Fact]
    public void The_catalogues_have_their_fixed_entries()
    {
        // Names and codes are parallel lists, and LanguageData stores positions in them, so
        // inserting or reordering entries would change what saved documents mean.
        Assert.Equal(46, DataHolder.LanguageName.Length);
        Assert.Equal(46, DataHolder.LanguageCode.Length);
        Assert.Equal(207, DataHolder.NationNames.Length);
        Assert.Equal(" Chinese (Simplified)", DataHolder.LanguageName[6]);
        Assert.Equal(("German", "de"), (DataHolder.LanguageName[18], DataHolder.LanguageCode[18]));
        Assert.Equal(("Hebrew", "iw"), (DataHolder.LanguageName[20], DataHolder.LanguageCode[20]));
        Assert.Equal("Zimbabwe", DataHolder.NationNames[206]);
    }

    [Fact]
    public void Items_sort_by_their_first_description_and_turns_by_value_descending()
    {
        DesignData.Load(DesignData.Document(("ItemData",
            "[{\"languageItem\":[{\"Name\":\"x\",\"Description\":\"Shield\"}]},{\"languageItem\":[{\"Name\":\"y\",\"Description\":\"Axe\"}]}]")));
        // The sorter receives row positions and looks up their descriptions in the loaded table.
        // Axe sorts before Shield although the names x and y run the other way.
        var positions = new System.Collections.ArrayList { 0, 1 };
        positions.Sort(new ItemNameSorter());
        Assert.Equal([1, 0], positions.Cast<int>());

        var turns = new System.Collections.ArrayList
        {
            new Dictionary<string, object?> { ["value"] = "1.5" },
            new Dictionary<string, object?> { ["value"] = "7" },
        };
        turns.Sort(new TurnSorter());
        Assert.Equal("7", ((Dictionary<string, object?>)turns[0]!)["value"]);
        // Compare is called directly because ArrayList.Sort would wrap the FormatException in an
        // InvalidOperationException.
        Assert.Throws<FormatException>(() => new TurnSorter().Compare(new Dictionary<string, object?> { ["value"] = "x" }, turns[0]));
    }
}

public class CardFormationTests
{
    /// <summary>
    /// With row count 3, unit i stands at i / 3 and i % 3, so unit 4 gets 1,1. A count of 0 puts
    /// the units in one line along the vertical step. A count of -1 follows integer division: 4 /
    /// -1 is -4 with remainder 0.
    /// </summary>
    [Theory]
    [InlineData(3, "0,0 0,1 0,2 1,0 1,1")]
    [InlineData(0, "0,0 0,1 0,2 0,3 0,4")]
    [InlineData(-1, "0,0 -1,0 -2,0 -3,0 -4,0")]
    public void Five_units_stand_in_rows_of_the_cards_row_count(int row, string steps)
    {
        DesignData.LoadEmpty();
        var card = new Card { row = row };
        Assert.Equal(steps, string.Join(" ", Enumerable.Range(0, 5).Select(i => card.FormationStep(i)).Select(s => $"{s.Horizontal},{s.Vertical}")));
    }
}
