/*
 * Request body for adding a game character by name and type, both plain strings sent beside the
 * BaseRequest envelope.
 */
namespace KestroApi.Models.Request;

public class AddGameCharacterRequest : BaseRequest
{
    public string CharacterName = "";
    public string CharacterType = "";

    public AddGameCharacterRequest()
    {
    }

    public AddGameCharacterRequest(string characterName, string characterType)
    {
        CharacterName = characterName;
        CharacterType = characterType;
    }
}
