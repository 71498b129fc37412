/*
 * Renames a character; the constructor takes the id first and the new name second, both plain
 * strings.
 */
namespace KestroApi.Models.Request;

public class UpdateGameCharacterNameRequest : BaseRequest
{
    public string CharacterId = "";
    public string CharacterName = "";

    public UpdateGameCharacterNameRequest()
    {
    }

    public UpdateGameCharacterNameRequest(string characterId, string characterName)
    {
        CharacterId = characterId;
        CharacterName = characterName;
    }
}
