/*
 * Turns a User into a flat run of values and back again. Write puts out 21 values and Read takes
 * 21 in the same order, assigning each to the field it came from. The two methods share no state,
 * so that common order and the type given at each step are the whole format. SdkSaveTypes.Create
 * lists an instance of this class, and Register hands it to the store.
 */
using BattleKit.Platform.Storage;
using Kestro.Models.Game;
using Kestro.Models.Users;

/// <summary>Stores a <see cref="User"/> in the save store as a fixed list of values. The mail token, integrity mark, linked accounts and social id are not kept.</summary>
public sealed class SaveType_User : SaveType<User>
{
    /// <summary>
    /// The name handed to the base is the text "User", taken from the class name, so renaming the
    /// class changes it too.
    /// </summary>
    public SaveType_User()
        : base(nameof(User))
    {
    }

    /// <summary>
    /// No field name is written with a value, so position alone tells one from another. Adding,
    /// removing or moving a line here needs the same change in Read.
    /// </summary>
    public override void Write(User obj, SaveWriter writer)
    {
        writer.Write<string>(obj.id);
        writer.Write<string>(obj.uuid);
        writer.Write<string>(obj.username);
        writer.Write<string>(obj.password);
        writer.Write<string>(obj.facebook_id);
        writer.Write<string>(obj.authentication_method);
        writer.Write<string>(obj.fullname);
        writer.Write<string>(obj.phone);
        writer.Write<string>(obj.email);
        writer.Write<string>(obj.avatar);
        // Status is the eleventh value, after ten strings, and Read asks for a UserStatus at the
        // same place.
        writer.Write<UserStatus>(obj.status);
        writer.Write<string>(obj.notification_token);
        writer.Write<string>(obj.country_code);
        writer.Write<string>(obj.last_run_app_version);
        writer.Write<string>(obj.app_version);
        // This flag is kept as text, not as a bool; AdminApiManager.IsTestUserText compares it
        // with the exact text "true".
        writer.Write<string>(obj.is_test_user);
        writer.Write<int>(obj.game_user_type);
        writer.Write<int>(obj.user_ages);
        writer.Write<List<UserData>>(obj.user_datas);
        writer.Write<List<Character>>(obj.characters);
        writer.Write<List<CharacterItem>>(obj.character_items);
    }

    /// <summary>
    /// Fills the object it is given instead of making one, so a field outside the list keeps
    /// whatever obj already held.
    /// </summary>
    public override void Read(SaveReader reader, User obj)
    {
        obj.id = reader.Read<string>();
        obj.uuid = reader.Read<string>();
        obj.username = reader.Read<string>();
        obj.password = reader.Read<string>();
        obj.facebook_id = reader.Read<string>();
        obj.authentication_method = reader.Read<string>();
        obj.fullname = reader.Read<string>();
        obj.phone = reader.Read<string>();
        obj.email = reader.Read<string>();
        obj.avatar = reader.Read<string>();
        obj.status = reader.Read<UserStatus>();
        obj.notification_token = reader.Read<string>();
        obj.country_code = reader.Read<string>();
        obj.last_run_app_version = reader.Read<string>();
        obj.app_version = reader.Read<string>();
        obj.is_test_user = reader.Read<string>();
        obj.game_user_type = reader.Read<int>();
        obj.user_ages = reader.Read<int>();
        obj.user_datas = reader.Read<List<UserData>>();
        obj.characters = reader.Read<List<Character>>();
        obj.character_items = reader.Read<List<CharacterItem>>();
    }
}
