/*
 * Holds a name, value and type as text. User finds a row by attr_name, and other models parse
 * attr_value as a player's JSON record.
 */
namespace Kestro.Models.Users;

/// <summary>One named data row of a user.</summary>
public class UserData : BaseModel
{
    public string id = "";
    public string user_id = "";
    public string attr_name = "";
    public string attr_value = "";
    public string attr_type = "";

    public UserData()
    {
    }

    public UserData(string attrName)
    {
        attr_name = attrName;
    }

    public UserData(string attrName, string attrValue, string attrType)
    {
        attr_name = attrName;
        attr_value = attrValue;
        attr_type = attrType;
    }
}
