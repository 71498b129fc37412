/*
 * Keeps a character's attributes as a list of named rows and updates it by name, so
 * SetCharacterData adds no second row for a name already present.
 */
namespace Kestro.Models.Game;

/// <summary>A character owned by the user.</summary>
public class Character : BaseModel
{
    public string id = "";
    public string character_name = "";
    public string character_type = "";
    public string status = "";
    public List<CharacterData> character_datas = [];

    public string? GetCharacterData(string key) => character_datas?.FirstOrDefault(d => d != null && d.attr_name == key)?.attr_value;

    public void SetCharacterData(CharacterData data)
    {
        var existing = character_datas?.FirstOrDefault(d => d != null && d.attr_name == data.attr_name);
        if (existing != null)
        {
            // Updates the row in place, keeping its id and character_id; a new name stores the
            // caller's object itself.
            existing.attr_value = data.attr_value;
            existing.attr_type = data.attr_type;
            return;
        }
        character_datas ??= [];
        character_datas.Add(data);
    }
}
