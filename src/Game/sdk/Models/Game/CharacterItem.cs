namespace Kestro.Models.Game;

/// <summary>An item given to a character.</summary>
public class CharacterItem : BaseModel
{
    public string id = "";
    public string item_local_id = "";
    public string character_id = "";
    public string status = "";
}
