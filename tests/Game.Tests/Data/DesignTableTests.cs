/*
 * Checks the design tables as a whole: loading, saving, copying, searching, listing, language
 * edits and the enciphered form. A test states its rows as JSON text by table name, loads them
 * with DesignData.Load and works on the table that a DataHolder accessor returns. Saving does not
 * return text; SaveData puts it into the holder's gameConfigurations, where the tests read it. The
 * accessors go through the process-wide holder that the latest Load put in place, so a table must
 * be fetched after loading.
 */
using BattleKit.Json;
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Data;

public sealed class DesignTableTests : IDisposable
{
    // Design data belongs to a runtime: each test has its own.
    private readonly Runtime _runtime = DesignData.NewRuntime();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Builds a JSON array with one text per row and the row's position as its iD. Names go in
    /// unescaped, so a quote or backslash in one would make the JSON invalid.
    /// </summary>
    private static string Named(params string[] names) =>
        "[" + string.Join(",", names.Select((n, i) => $"{{\"iD\":{i},\"languageItem\":[{{\"Name\":\"{n}\",\"Description\":\"about {n}\"}}]}}")) + "]";

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    public void An_empty_or_absent_table_text_gives_an_empty_table_that_saves_as_brackets(string text)
    {
        DesignData.Load(DesignData.Document(("CardData", text)));
        Assert.Equal(0, DataHolder.Cards()!.GetDataCount());
        // Saving normalises the text: a table loaded from an empty string is also stored as
        // brackets.
        DataHolder.Cards()!.SaveData();
        Assert.Equal("[]", DataHolder.Instance().gameConfigurations!.CardData);
    }

    [Fact]
    public void Saving_two_cards_stores_their_texts_joined_and_reads_back_equal()
    {
        DesignData.Load(DesignData.Document(("CardData", Named("Archer", "Knight"))));
        DataHolder.Cards()!.SaveData();
        var saved = DataHolder.Instance().gameConfigurations!.CardData;
        // Rows are joined by a bare comma, and the equality is exact, so added whitespace or a
        // changed field order would fail here.
        Assert.Equal("[" + FieldJson.Serialize(DataHolder.Card(0)) + "," + FieldJson.Serialize(DataHolder.Card(1)) + "]", saved);

        var reread = JsonHelper.getJsonArray<Card>(saved);
        Assert.Equal(saved, FieldJson.Serialize(reread));
        // This reader throws on a value of the wrong type, whereas FieldJson.Deserialize gives
        // null for bad text.
        Assert.Throws<FieldJsonException>(() => JsonHelper.getJsonArray<Card>("[{\"mana\":true}]"));
    }

    [Fact]
    public void Copying_a_card_appends_renamed_texts_with_a_new_id_and_default_unit()
    {
        // The stored values are picked to differ from what a reset would give: unitId 6 must turn
        // into 0 in the copy, while price, price type and availability must survive.
        DesignData.Load(DesignData.Document(
            ("LanguageData", "12\n18"),
            ("CardData", "[{\"iD\":0,\"unitId\":6,\"buyPrice\":40,\"priceType\":2,\"isAvailable\":false,\"languageItem\":[{\"Name\":\"Archer\",\"Description\":\"a\"},{\"Name\":\"Bogenschütze\",\"Description\":\"b\"}]}]")));
        var table = DataHolder.Cards()!;
        table.Copy(0);

        var copy = DataHolder.Card(1);
        Assert.Equal(["Archer (Copy)", "Bogenschütze (Copy)"], copy.languageItem.Select(t => t.Name));
        Assert.Equal(["a", "b"], copy.languageItem.Select(t => t.Description));
        Assert.Equal(1, copy.iD);
        Assert.Equal(0, copy.unitId);
        Assert.Equal((40, PriceType.Diamond, false), (copy.buyPrice, copy.priceType, copy.isAvailable));
        // Each text is a new object, so renaming the copy leaves the source row's name as it was.
        Assert.NotSame(DataHolder.Card(0).languageItem[0], copy.languageItem[0]);
        // A bad position throws before anything is appended, which the unchanged count of 2
        // confirms.
        Assert.Throws<IndexOutOfRangeException>(() => table.Copy(5));
        Assert.Equal(2, table.GetDataCount());
    }

    [Fact]
    public void Copying_on_an_empty_item_or_quest_table_appends_one_default_row()
    {
        DesignData.LoadEmpty();
        // With no rows, position 0 has no source, and these tables add a default row instead of
        // throwing.
        DataHolder.Items()!.Copy(0);
        DataHolder.Quests()!.Copy(0);
        // Comparing the serialized texts compares the written fields in one step, without needing
        // equality on Item.
        Assert.Equal(FieldJson.Serialize(new Item()), FieldJson.Serialize(DataHolder.Item(0)));
        Assert.Equal(1, DataHolder.Quests()!.GetDataCount());
    }

    [Fact]
    public void Searches_match_the_trimmed_lower_cased_first_name()
    {
        DesignData.Load(DesignData.Document(
            ("CardData", Named(" archer ", "Knight", "Mage@Tower")),
            ("UnitData", "[{\"languageItem\":[{\"Name\":\"Orc\",\"Description\":\"\"}]},{\"languageItem\":[{\"Name\":\"a@b\",\"Description\":\"\"}]}]")));
        var cards = DataHolder.Cards()!;
        // For cards a lone @ filters nothing, just like empty or null text, although one name
        // contains it. For units further down it is an ordinary character that matches a@b.
        Assert.Equal(3, cards.GetSearchCards("@").Length);
        Assert.Equal(3, cards.GetSearchCards("").Length);
        Assert.Equal(3, cards.GetSearchCards(null).Length);
        // Trimming and lower-casing serve the comparison alone; the listed entry keeps the stored
        // name with its spaces.
        Assert.Equal(["0 :  archer "], cards.GetNameListSearch("ARCH"));
        Assert.Equal(3, cards.GetNameListSearch("").Length);
        // The first argument is a position within the search result, not within the table: three
        // hits end at position 2, and 0 in the second search is Knight, which is row 1.
        Assert.Null(cards.GetCard(3, cards.GetSearchCards("")));
        Assert.Equal("Knight", cards.GetCard(0, cards.GetSearchCards("nig"))!.languageItem[0].Name);

        var units = DataHolder.Units()!;
        Assert.Equal(["a@b"], units.GetSearchUnits("@").Select(u => u.languageItem[0].Name));
        Assert.Equal(2, units.GetSearchUnits("").Length);
        // Lookup by full name is case-sensitive, unlike the searches.
        Assert.Null(units.GetUnit("orc"));
        Assert.NotNull(units.GetUnit("Orc"));
    }

    [Fact]
    public void Name_lists_follow_each_tables_own_form()
    {
        DesignData.Load(DesignData.Document(
            ("CardData", "[{\"iD\":4,\"languageItem\":[{\"Name\":\"Archer\",\"Description\":\"Shoots\"}]}]"),
            ("UnitData", "[{\"languageItem\":[{\"Name\":\"Orc\",\"Description\":\"Big\"}]}]"),
            ("ItemData", "[{\"languageItem\":[{\"Name\":\"Sword\",\"Description\":\"Sharp\"}]}]"),
            ("GameEventData", "[{\"eventTag\":\"winter\",\"languageItem\":[{\"Name\":\"Winter\",\"Description\":\"\"}]}]"),
            ("GameAvatarData", "[{\"name\":\"hero\"}]"),
            ("EmoticonData", "[{\"iD\":2,\"languageItem\":[{\"Name\":\"Smile\",\"Description\":\"\"}]}]"),
            ("DialogData", "[{\"languageItem\":[{\"Name\":\"Play\",\"Description\":\"\"}]},{\"languageItem\":[{\"Name\":\"Shop\",\"Description\":\"\"}]}]")));

        // Despite its name, GetName shows the description for cards, units and items. Cards put
        // their iD 4 in front, units their row position, and items nothing.
        Assert.Equal("4 : Shoots", DataHolder.Cards()!.GetName(0));
        Assert.Equal(["4:Archer"], DataHolder.Cards()!.GetNameList(true));
        Assert.Equal("0 : Big", DataHolder.Units()!.GetName(0));
        Assert.Equal("Sharp", DataHolder.Items()!.GetName(0));
        Assert.Equal(["0:Sword"], DataHolder.Items()!.GetNameList(true));
        Assert.Equal("Winter", DataHolder.GameEvents()!.GetName(0));
        // The event list shows the eventTag, while GetName above shows the text's name.
        Assert.Equal(["0:winter"], DataHolder.GameEvents()!.GetNameList(true));
        Assert.Equal("0 : hero", DataHolder.GameAvatars()!.GetName(0));
        // Row 0 has an empty description and 99 lies past the end; both give an empty string.
        Assert.Equal("", DataHolder.Emoticons()!.GetName(0));
        Assert.Equal("", DataHolder.Emoticons()!.GetName(99));
        Assert.Equal(["2:Smile"], DataHolder.Emoticons()!.GetNameList(true));
        Assert.Equal(["0:Play", "1:Shop"], DataHolder.Dialogs()!.GetNameList(true));
        // Search results keep the row's position in the full table, so Shop stays 1 although it is
        // the single hit.
        Assert.Equal(["1 : Shop"], DataHolder.Dialogs()!.GetNameListSearch("SH"));
        Assert.Equal(new Dictionary<int, string> { [1] = "1 : Shop" }, DataHolder.Dialogs()!.GetSearchList("sh"));
    }

    [Fact]
    public void Item_lists_by_category_and_by_item_type_differ()
    {
        // The two fields are set to disagree: category 2 holds rows 0 and 2, item type 2 holds
        // rows 1 and 2. That shows GetItems filters by category and GetItemOrders by item type,
        // with -1 meaning no filter.
        DesignData.Load(DesignData.Document(
            ("ItemData", "[{\"category\":2,\"itemType\":0},{\"category\":0,\"itemType\":2},{\"category\":2,\"itemType\":2}]")));
        var items = DataHolder.Items()!;
        Assert.Equal([0, 2], items.GetItems(2).Select(i => Array.IndexOf(items.items, i)));
        Assert.Equal([1, 2], items.GetItemOrders(2));
        Assert.Equal(3, items.GetItems(-1).Length);
        Assert.Equal([0, 1, 2], items.GetItemOrders(-1));
        Assert.Equal(2, items.GetItemOrder(1, 2));
        // Past the filtered rows the order is 0, which is also a real row position; the null from
        // GetItem is the clear sign of no match.
        Assert.Equal(0, items.GetItemOrder(5, 2));
        Assert.Null(items.GetItem(5, 2));
        // The rows carry no texts, so the placeholder name set by the constructor stays in place.
        Assert.Equal(["1 : New Item", "2 : New Item"], items.GetNameListFilter(ItemType.Piece));
    }

    [Fact]
    public void Category_lookups_outside_the_filtered_rows_give_zero_or_nothing()
    {
        DesignData.Load(DesignData.Document(
            ("QuestData", "[{\"iD\":0,\"category\":1},{\"iD\":1,\"category\":2},{\"iD\":2,\"category\":1}]"),
            ("AchivementData", "[{\"iD\":1,\"category\":3},{\"iD\":2,\"category\":4}]")));
        var quests = DataHolder.Quests()!;
        Assert.Equal(0, quests.GetQuestOrder(5, 0));
        Assert.Null(quests.GetQuest(5, 0));
        // Category 1 holds rows 0 and 2, so its second entry is row 2.
        Assert.Equal(2, quests.GetQuestOrder(1, 1));
        Assert.Equal([0, 2], quests.GetQuestOrders(1));
        Assert.Equal(["0", "2"], quests.GetDescriptionListFilter(1, 7));
        // The lookup goes by iD: the table has two rows, so 2 would be out of range as a position.
        Assert.Equal(2, DataHolder.Achivements()!.GetAchivement(2)!.iD);
        Assert.Equal(["2 : New Achivement"], DataHolder.Achivements()!.GetNameListFilter(4));
    }

    [Fact]
    public void Languages_are_added_and_removed_on_every_row_and_a_bad_index_changes_nothing()
    {
        DesignData.Load(DesignData.Document(("CardData", Named("A", "B"))));
        var cards = DataHolder.Cards()!;
        cards.AddLanguage();
        Assert.All(cards.cards, c => Assert.Equal(2, c.languageItem.Length));
        // Shortening one row makes index 1 valid for the first card but not for the second.
        cards.cards[1].RemoveLanguage(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => cards.RemoveLanguage(1));
        // The first card still has both texts, so the index is checked against the rows before any
        // text is removed. A removal that fits then leaves lengths 1 and 0.
        Assert.Equal(2, cards.cards[0].languageItem.Length);
        cards.RemoveLanguage(0);
        Assert.Equal([1, 0], cards.cards.Select(c => c.languageItem.Length));
    }

    [Fact]
    public void The_language_list_saves_as_lines_and_reads_back()
    {
        DesignData.Load(DesignData.Document(("LanguageData", "12\n17\n39")));
        DataHolder.Languages()!.SaveData();
        Assert.Equal("12\n17\n39", DataHolder.Instance().gameConfigurations!.LanguageData);
        // The argument is a position in the loaded list: position 1 holds the stored id 17, which
        // is French. The numbers in the name list are positions as well.
        Assert.Equal("fr", DataHolder.Languages()!.GetLanguageCode(1));
        Assert.Equal(["0: English", "1: French", "2: Spanish"], DataHolder.Languages()!.GetNameList(true));
    }

    [Fact]
    public void The_enciphered_table_form_reads_back_and_bad_text_reads_as_nothing()
    {
        DesignData.Load(DesignData.Document(("CardData", Named("Archer"))));
        var sealedText = DataHolder.Cards()!.ToEncryptedJson("k3y");
        var back = BaseData.CreateFromEncryptJson<CardRows>(sealedText, "k3y");
        Assert.Equal("Archer", back!.cards[0].languageItem[0].Name);
        // Text that is not base64 and a key that does not fit both end in null, not in an
        // exception.
        Assert.Null(BaseData.CreateFromEncryptJson<CardRows>("%%% not base64", "k3y"));
        Assert.Null(BaseData.CreateFromEncryptJson<CardRows>(sealedText, "wrong"));
    }

    /// <summary>
    /// Receives the rows of the enciphered card table. The field has to keep the name cards to be
    /// filled from that text.
    /// </summary>
    public class CardRows
    {
        public Card[] cards = [];
    }

    /// <summary>
    /// After row 3 is removed, a reference to 5 moves down to 4, a reference to the removed row
    /// itself becomes 0, and a lower one such as 1 stays.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 4)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 1, 1)]
    public void CheckForIndex_shifts_positions_after_a_removal(int index, int check, int expected)
    {
        Assert.Equal(expected, new BaseData().CheckForIndex(index, check));
    }
}
