/*
 * Checks how marked members of a saved model turn into user-data rows, from the engine's save down
 * to the helper that builds labels and values. The first test saves through an engine and reads
 * the rows back from its user; the others call KestroAttributeHelper and the attribute classes
 * directly, with no engine running. The expected labels are built from the names of PlayerData and
 * its members, so renaming either breaks the assertions.
 */
using System.Text.Json;
using Kestro.Models;
using Kestro.Models.Attributes;
using Kestro.Models.Users;
using KestroSDK.Client.Helper;
using Xunit;

namespace BattleKit.Tests.Sdk.Adaptors;

/// <summary>A saved model with marked members, named as the game's player record so the labels read the same.</summary>
public class PlayerData : BaseModel
{
    [ExtractField]
    public string playerName = "";

    [ExtractField]
    public int coin;

    public int unmarked;

    [ExtractField]
    public int[] tokens = [];

    [FBUserProperty(FBUserPropertyCategory.Level)]
    public int level;

    [FBLeaderBoard]
    public int trophies;
}

/// <summary>Marked members of a saved model becoming user-data rows beside the model's own row.</summary>
public sealed class FieldExtractionTests
{
    [Fact]
    public void Saving_a_model_writes_its_marked_members_as_rows_and_a_second_save_replaces_them()
    {
        // The application key prefixes the model's own row, expected below as
        // battlekit_PlayerData, while member rows start with the class name alone.
        using var h = new EngineHarness(e => e.ApplicationKey = "battlekit");
        h.Runner.Step();
        h.Engine.UpdateUserData(new PlayerData { playerName = "Ann", coin = 120, level = 3 });
        var rows = h.Engine.GetUser().user_datas;
        var count = rows.Count;
        Assert.Equal(("120", "ExtractField"), Row(rows, "PlayerData_coin"));
        Assert.Equal(("Ann", "ExtractField"), Row(rows, "PlayerData_playerName"));
        Assert.Contains(rows, r => r.attr_name == "battlekit_PlayerData");
        // Level carries a marker, but not ExtractField, so a save must give it no row even though
        // it holds 3.
        Assert.DoesNotContain(rows, r => r.attr_name.Contains("unmarked", StringComparison.Ordinal) || r.attr_name.Contains("level", StringComparison.Ordinal));

        h.Engine.UpdateUserData(new PlayerData { playerName = "Ann", coin = 130 });
        Assert.Equal(("130", "ExtractField"), Row(h.Engine.GetUser().user_datas, "PlayerData_coin"));
        // An equal count shows that the second save overwrote the rows by name instead of
        // appending to them.
        Assert.Equal(count, h.Engine.GetUser().user_datas.Count);
    }

    /// <summary>
    /// Assert.Single makes this lookup a uniqueness check too: a missing or duplicated row name
    /// fails here.
    /// </summary>
    static (string, string) Row(List<UserData> rows, string name)
    {
        var row = Assert.Single(rows, r => r.attr_name == name);
        return (row.attr_value, row.attr_type);
    }

    /// <summary>
    /// In the first case indexes 0 and 1 hold zero, so the row is named for index 2. Its value
    /// keeps the blank that precedes it in the joined text, hence " 7", whereas an element at index
    /// 0 has none. All-zero and empty arrays give no row.
    /// </summary>
    public static TheoryData<int[], string, string?, string?> Arrays => new()
    {
        // elements, value text, row name, row value
        { [0, 0, 7], "0, 0, 7, ", "PlayerData_tokens_2", " 7" },
        { [4], "4, ", "PlayerData_tokens_0", "4" },
        { [0, 0], "0, 0, ", null, null },
        { [], "", null, null },
    };

    [Theory]
    [MemberData(nameof(Arrays))]
    public void An_array_member_gives_its_first_element_that_is_not_zero(int[] tokens, string text, string? rowName, string? rowValue)
    {
        var model = new PlayerData { tokens = tokens };
        Assert.Equal(text, KestroAttributeHelper.GetMemberValue(model, "System.Int32[] tokens"));
        // SingleOrDefault throws if two elements produced rows, so at most one row per array is
        // enforced as well.
        var row = KestroAttributeHelper.ExtractUserDataFields(model).SingleOrDefault(r => r.attr_name.StartsWith("PlayerData_tokens", StringComparison.Ordinal));
        Assert.Equal(rowName, row?.attr_name);
        Assert.Equal(rowValue, row?.attr_value);
    }

    [Fact]
    public void Only_extract_markers_take_part_in_the_pass_and_other_builders_label_their_own_way()
    {
        var model = new PlayerData { coin = 5, level = 9, trophies = 40 };
        // The tokens array is empty and adds nothing, but the empty playerName still gets a row:
        // blank text is kept where a blank array is not.
        Assert.Equal(["PlayerData_playerName", "PlayerData_coin"], KestroAttributeHelper.ExtractUserDataFields(model).Select(r => r.attr_name));
        Assert.Equal(("p_level", "9", "FBUserProperty"), Triple(FBUserPropertyAttribute.ExtractUserDataFields(model, "PlayerData", "System.Int32 level")));
        Assert.Equal(("LeaderBoard_PlayerData_trophies", "40", "FBLeaderBoard"), Triple(FBLeaderBoardAttribute.ExtractUserDataFields(model, "PlayerData", "System.Int32 trophies")));
        Assert.Equal("Field_PlayerData_coin", KestroAttributeHelper.FieldLabelKestro("PlayerData", "System.Int32 coin"));
        Assert.Equal("p_coin", KestroAttributeHelper.FieldLabelFirebase("PlayerData", "System.Int32 coin"));
        // Meta fields are keyed by type and name together, while the raw fields below are keyed by
        // the bare member name.
        Assert.Equal(["System.Int32 level"], KestroAttributeHelper.CopyMetaFields(model).Keys.Cast<string>().Where(k => k.EndsWith("level", StringComparison.Ordinal)));
        Assert.Equal(40, KestroAttributeHelper.ExtractRawFields(model, typeof(FBLeaderBoardAttribute))["trophies"]);
        Assert.Empty(KestroAttributeHelper.ExtractUserDataFields<PlayerData?>(null));
    }

    static (string, string, string) Triple(UserData? row) => (row!.attr_name, row.attr_value, row.attr_type);

    /// <summary>
    /// Digits with an optional leading minus pass through unquoted; a decimal point, letters or
    /// empty text make the value a quoted string.
    /// </summary>
    [Theory]
    [InlineData("5", "5")]
    [InlineData("007", "007")]
    [InlineData("-3", "-3")]
    [InlineData("1.5", "\"1.5\"")]
    [InlineData("abc", "\"abc\"")]
    [InlineData("", "\"\"")]
    public void Whole_numbers_are_bare_json_values(string text, string json) => Assert.Equal(json, KestroAttributeHelper.JsonValue(text));

    [Fact]
    public void The_row_list_as_json_stays_readable_json_whatever_the_texts_hold()
    {
        // A null list gives empty text, which is not JSON, while an empty list gives an empty
        // object.
        Assert.Equal("", KestroAttributeHelper.ConvertListToJson(null));
        Assert.Equal("{}", KestroAttributeHelper.ConvertListToJson([]));
        // The quotes and the backslash must be escaped for the parse to succeed; reading both
        // values back proves the round trip and that 12 stays a number.
        var text = KestroAttributeHelper.ConvertListToJson([new UserData("PlayerData_coin", "12", ""), new UserData("PlayerData_playerName", "say \"hi\"\\", "")]);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(12, doc.RootElement.GetProperty("PlayerData_coin").GetInt32());
        Assert.Equal("say \"hi\"\\", doc.RootElement.GetProperty("PlayerData_playerName").GetString());
    }
}
