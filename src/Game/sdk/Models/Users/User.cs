/*
 * Keeps an account's fields and its lists of data rows, characters and items. Rows are found by
 * attr_name through GetUserDataElement and written through SetUserData, which updates a row
 * already present instead of adding a second. Typed records are JSON text in a row named after the
 * application key and the type. Reading a missing row adds it, so the getters can change
 * user_datas; ExistKey asks without adding.
 */
using System.Globalization;
using Kestro.Models.Game;
using KestroApi;
using KestroSDK.Client;

namespace Kestro.Models.Users;

/// <summary>
/// The backend's account record as the client holds it; all saved game state lives in its named data rows.
/// </summary>
public class User : BaseModel
{
    public string id = "0";
    public string uuid = "";
    public string username = "";
    public string password = "";
    public string facebook_id = "";
    public string authentication_method = "0";
    public string fullname = "";
    public string phone = "";
    public string email = "";
    public string email_token = "";
    public string avatar = "";
    public UserStatus status = UserStatus.FIRST_LOGIN;
    public string notification_token = "";
    public string country_code = "";
    public string last_run_app_version = "";
    public string app_version = "";
    public string is_test_user = "";
    public int game_user_type = 0;
    public int user_ages = 0;
    public bool data_integrity = true;
    public List<UserData> user_datas = [];
    public List<Character> characters = [];
    public List<CharacterItem> character_items = [];
    public List<UserBrief> related_accounts = [];
    public string game_social_id = "";

    /// <summary>The row name of a typed record: "&lt;ApplicationKey&gt;_&lt;TypeName&gt;".</summary>
    public static string TypedRowName<T>() => TypedRowName(typeof(T));

    /// <summary>
    /// Uses the short type name, so two types of the same name in different namespaces share a row,
    /// and renaming a record class loses touch with its saved row.
    /// </summary>
    public static string TypedRowName(Type type) => CurrentApplicationKey() + "_" + type.Name;

    /// <summary>
    /// Falls back to the scene settings while there is no engine instance or its key is null.
    /// </summary>
    static string CurrentApplicationKey() => KestroEngine.instance?.ApplicationKey ?? KestroSceneSettings.Current.ApplicationKey;

    // ---- data rows ----

    public bool ExistKey(string key) => GetUserDataElement(key) != null;

    public bool ExistKey<T>() => ExistKey(TypedRowName<T>());

    /// <summary>
    /// Takes the first match and skips null rows; the comparison is case-sensitive.
    /// </summary>
    public UserData? GetUserDataElement(string key) => user_datas?.FirstOrDefault(row => row != null && row.attr_name == key);

    /// <summary>The row's value; a missing row is added empty, so the next save sends it.</summary>
    public string GetUserData(string key)
    {
        var row = GetUserDataElement(key);
        if (row != null)
        {
            return row.attr_value ?? "";
        }
        SetUserData(new UserData(key, "", "KestroEngine"));
        return "";
    }

    /// <summary>
    /// The enum member's name is the row name, so renaming a member points it at another row.
    /// </summary>
    public string GetUserData(UserBasicData key) => GetUserData(key.ToString());

    public T? GetUserData<T>() where T : class
    {
        // Goes through the string overload, so a missing typed row is added empty here too.
        var value = GetUserData(TypedRowName<T>());
        return value.Length == 0 ? null : CreateFromJSON<T>(value);
    }

    /// <summary>The row's value as a decimal integer; a missing row is added as "0", a value that is no integer reads as 0.</summary>
    public int GetUserDataInt(string key)
    {
        var row = GetUserDataElement(key);
        if (row == null)
        {
            SetUserData(new UserData(key, "0", "KestroEngine"));
            return 0;
        }
        // " -5 " reads as -5, while "1.5" and "3000000000" fail, the latter because it exceeds an
        // int.
        if (int.TryParse(row.attr_value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }
        // The row keeps its text; only the returned number is 0.
        ApiUtils.LogError("User data row " + key + " is not an integer; read as 0");
        return 0;
    }

    public int GetUserDataInt(UserBasicData key) => GetUserDataInt(key.ToString());

    public void SetUserData(UserData? row)
    {
        if (row == null)
        {
            return;
        }
        user_datas ??= [];
        var existing = GetUserDataElement(row.attr_name);
        if (existing != null)
        {
            // Copies just value and type, so the existing row keeps its id and user_id, and
            // references to it stay valid.
            existing.attr_value = row.attr_value;
            existing.attr_type = row.attr_type;
            return;
        }
        // Stores the caller's own object, so later changes to it show up in this user.
        user_datas.Add(row);
    }

    /// <summary>
    /// The text may hold a number or a member name. Numbers are tried first and must be defined in
    /// the enum; names must match in case. Anything else, including null, gives LOGIN_DEVICE_UUID.
    /// </summary>
    public ClientLoginMethod AuthenticationMethod()
    {
        var text = authentication_method ?? "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            return Enum.IsDefined(typeof(ClientLoginMethod), number) ? (ClientLoginMethod)number : ClientLoginMethod.LOGIN_DEVICE_UUID;
        }
        return Enum.TryParse<ClientLoginMethod>(text, ignoreCase: false, out var named) ? named : ClientLoginMethod.LOGIN_DEVICE_UUID;
    }

    // ---- characters (no caller in the game) ----

    public Character? GetCharacter(string characterId) => characters?.FirstOrDefault(c => c != null && c.id == characterId);

    /// <summary>
    /// Removes entries with the same id before adding, so an id stays single and a replaced
    /// character moves to the end.
    /// </summary>
    public void SetCharacter(Character character)
    {
        characters ??= [];
        characters.RemoveAll(c => c != null && c.id == character.id);
        characters.Add(character);
    }

    public CharacterItem? GetCharacterItem(string itemId) => character_items?.FirstOrDefault(i => i != null && i.id == itemId);

    /// <summary>
    /// Selects by character_id alone, not by item status, and returns a new list that can be
    /// changed freely.
    /// </summary>
    public List<CharacterItem> GetUsedCharacterItems(string characterId) =>
        character_items?.Where(i => i != null && i.character_id == characterId).ToList() ?? [];

    public void SetCharacterItem(CharacterItem item)
    {
        character_items ??= [];
        character_items.RemoveAll(i => i != null && i.id == item.id);
        character_items.Add(item);
    }

    public void RemoveCharacterItem(CharacterData data) => character_items?.RemoveAll(i => i != null && i.id == data.id);
}
