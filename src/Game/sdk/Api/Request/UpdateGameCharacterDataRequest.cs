/*
 * Updates data entries of one character; the constructor sets only the id, so fill CharacterDatas
 * afterwards.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class UpdateGameCharacterDataRequest : BaseRequest
{
    public string CharacterId = "";
    public List<CharacterData> CharacterDatas = [];

    public UpdateGameCharacterDataRequest()
    {
    }

    public UpdateGameCharacterDataRequest(string characterId)
    {
        CharacterId = characterId;
    }
}
