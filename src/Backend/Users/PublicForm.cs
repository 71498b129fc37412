using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Api.Wire;

namespace BattleKit.Backend.Users;

/// <summary>
/// What other players may see of an account: id, name, avatar, country, the public profile row and the player
/// row cut to what opponent set-ups and profile screens read. Device ids, contacts and tokens never leave.
/// </summary>
public static class PublicForm
{
    /// <summary>Fields of the player record that others read (name, level, language, cards, decks, armies, seasons, clan).</summary>
    public static readonly IReadOnlySet<string> PlayerDataFields = new HashSet<string>(StringComparer.Ordinal)
    {
        "userId", "playerName", "title", "avatarId", "languageId", "isNotification", "level", "exp", "arenaId",
        "totalWin", "playerCards", "playerItems", "playerCardDecks", "playerItemDecks", "playerTowerDecks",
        "playerEmoticonDecks", "deckCardId", "deckItemId", "playerUnitDeck", "sagaDeck", "trophyDefenseDeck",
        "defenseCardDeck", "attackCardDecks", "attackItemDecks", "clanWarDeck", "playerSeasons", "playerClan",
        "playerSaga", "is_test_user",
    };

    public static string PlayerInfoRow(string applicationKey) => applicationKey + "_PlayerInfo";

    public static string PlayerDataRow(string applicationKey) => applicationKey + "_PlayerData";

    /// <summary>Whether a row of this name may be shown to another player.</summary>
    public static bool IsPublicRow(string applicationKey, string name) =>
        name == PlayerInfoRow(applicationKey) || name == PlayerDataRow(applicationKey) ||
        (name.StartsWith("PlayerData_", StringComparison.Ordinal) && PlayerDataFields.Contains(name["PlayerData_".Length..]));

    /// <summary>A copy of a row fit for another player, or null when the row is private.</summary>
    public static UserData? Row(string applicationKey, UserData row)
    {
        if (!IsPublicRow(applicationKey, row.attr_name))
        {
            return null;
        }
        var value = row.attr_name == PlayerDataRow(applicationKey) ? CutPlayerData(row.attr_value) : row.attr_value;
        return new UserData { id = row.id, user_id = row.user_id, attr_name = row.attr_name, attr_value = value, attr_type = row.attr_type };
    }

    /// <summary>The account as others see it.</summary>
    public static User Account(string applicationKey, User user)
    {
        var rows = new List<UserData>();
        foreach (var row in user.user_datas)
        {
            if (Row(applicationKey, row) is { } cut && !cut.attr_name.StartsWith("PlayerData_", StringComparison.Ordinal))
            {
                rows.Add(cut);
            }
        }
        return new User
        {
            id = user.id,
            fullname = user.fullname,
            avatar = user.avatar,
            country_code = user.country_code,
            authentication_method = "0",
            status = user.status,
            is_test_user = user.is_test_user,
            user_datas = rows,
        };
    }

    /// <summary>The player record with only the public fields, in their stored order; "" when it is not JSON.</summary>
    public static string CutPlayerData(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return "";
        }
        try
        {
            if (JsonNode.Parse(json) is not JsonObject obj)
            {
                return "";
            }
            var cut = new JsonObject();
            foreach (var (key, value) in obj)
            {
                if (PlayerDataFields.Contains(key))
                {
                    cut[key] = value?.DeepClone();
                }
            }
            return cut.ToJsonString();
        }
        catch (JsonException)
        {
            return "";
        }
    }
}
