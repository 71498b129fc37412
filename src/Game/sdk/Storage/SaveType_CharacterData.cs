/*
 * Saves a CharacterData as five strings: its own id, the character's id, then an attribute's name,
 * value and type.
 */
using BattleKit.Platform.Storage;
using Kestro.Models.Game;

/// <summary>Stores a <see cref="CharacterData"/> in the save store as a fixed list of values.</summary>
public sealed class SaveType_CharacterData : SaveType<CharacterData>
{
    public SaveType_CharacterData()
        : base(nameof(CharacterData))
    {
    }

    public override void Write(CharacterData obj, SaveWriter writer)
    {
        writer.Write<string>(obj.id);
        writer.Write<string>(obj.character_id);
        writer.Write<string>(obj.attr_name);
        writer.Write<string>(obj.attr_value);
        writer.Write<string>(obj.attr_type);
    }

    /// <summary>
    /// Nothing but position tells the five strings apart. Swapping id and character_id here but not
    /// in Write would compile and load each into the other's field.
    /// </summary>
    public override void Read(SaveReader reader, CharacterData obj)
    {
        obj.id = reader.Read<string>();
        obj.character_id = reader.Read<string>();
        obj.attr_name = reader.Read<string>();
        obj.attr_value = reader.Read<string>();
        obj.attr_type = reader.Read<string>();
    }
}
