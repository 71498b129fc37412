/*
 * Holds one character attribute as strings, with constructors for a name alone or a full row.
 */
namespace Kestro.Models.Game;

/// <summary>One named attribute of a character.</summary>
public class CharacterData : BaseModel
{
    public string id = "";
    public string character_id = "";
    public string attr_name = "";
    public string attr_value = "";
    public string attr_type = "";

    public CharacterData()
    {
    }

    /// <summary>
    /// Value and type stay empty strings, and so do both ids, until the caller sets them.
    /// </summary>
    public CharacterData(string attrName)
    {
        attr_name = attrName;
    }

    public CharacterData(string attrName, string attrValue, string attrType)
    {
        attr_name = attrName;
        attr_value = attrValue;
        attr_type = attrType;
    }
}
