/*
 * Saves and restores one UserData as five strings, with Write and Read relying on the same order:
 * id, user_id, attr_name, attr_value, attr_type.
 */
using BattleKit.Platform.Storage;
using Kestro.Models.Users;

/// <summary>Stores a <see cref="UserData"/> in the save store as a fixed list of values.</summary>
public sealed class SaveType_UserData : SaveType<UserData>
{
    public SaveType_UserData()
        : base(nameof(UserData))
    {
    }

    public override void Write(UserData obj, SaveWriter writer)
    {
        writer.Write<string>(obj.id);
        writer.Write<string>(obj.user_id);
        writer.Write<string>(obj.attr_name);
        writer.Write<string>(obj.attr_value);
        writer.Write<string>(obj.attr_type);
    }

    /// <summary>
    /// All five values are strings, so a swapped pair would still compile and would put text into
    /// the wrong field.
    /// </summary>
    public override void Read(SaveReader reader, UserData obj)
    {
        obj.id = reader.Read<string>();
        obj.user_id = reader.Read<string>();
        obj.attr_name = reader.Read<string>();
        obj.attr_value = reader.Read<string>();
        obj.attr_type = reader.Read<string>();
    }
}
