/*
 * Saves a CharacterItem as three ids and a status, all strings, and restores them into a supplied
 * object.
 */
using BattleKit.Platform.Storage;
using Kestro.Models.Game;

/// <summary>Stores a <see cref="CharacterItem"/> in the save store as a fixed list of values.</summary>
public sealed class SaveType_CharacterItem : SaveType<CharacterItem>
{
    public SaveType_CharacterItem()
        : base(nameof(CharacterItem))
    {
    }

    public override void Write(CharacterItem obj, SaveWriter writer)
    {
        writer.Write<string>(obj.id);
        writer.Write<string>(obj.item_local_id);
        writer.Write<string>(obj.character_id);
        writer.Write<string>(obj.status);
    }

    /// <summary>
    /// Keep the order of Write: id, item_local_id and character_id share one type, so neither the
    /// compiler nor the type argument reveals a mix-up.
    /// </summary>
    public override void Read(SaveReader reader, CharacterItem obj)
    {
        obj.id = reader.Read<string>();
        obj.item_local_id = reader.Read<string>();
        obj.character_id = reader.Read<string>();
        obj.status = reader.Read<string>();
    }
}
