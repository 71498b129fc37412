/*
 * Saves a Character as four strings followed by its list of CharacterData, and reads them back in
 * that order.
 */
using BattleKit.Platform.Storage;
using Kestro.Models.Game;

/// <summary>Stores a <see cref="Character"/> in the save store as a fixed list of values.</summary>
public sealed class SaveType_Character : SaveType<Character>
{
    public SaveType_Character()
        : base(nameof(Character))
    {
    }

    public override void Write(Character obj, SaveWriter writer)
    {
        writer.Write<string>(obj.id);
        writer.Write<string>(obj.character_name);
        writer.Write<string>(obj.character_type);
        writer.Write<string>(obj.status);
        // The whole list is passed as one value and comes last; Read must ask for the same list
        // type at the same place.
        writer.Write<List<CharacterData>>(obj.character_datas);
    }

    public override void Read(SaveReader reader, Character obj)
    {
        obj.id = reader.Read<string>();
        obj.character_name = reader.Read<string>();
        obj.character_type = reader.Read<string>();
        obj.status = reader.Read<string>();
        obj.character_datas = reader.Read<List<CharacterData>>();
    }
}
