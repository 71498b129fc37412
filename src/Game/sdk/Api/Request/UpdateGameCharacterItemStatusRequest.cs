/*
 * Changes the status of one item held by a character; both ids are strings, with the character's
 * first, and the status is AVAILABLE unless set.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class UpdateGameCharacterItemStatusRequest : BaseRequest
{
    public string CharacterId = "";
    public string GameCharacterItemId = "";
    public CharacterItemStatus ItemStatus = CharacterItemStatus.AVAILABLE;

    public UpdateGameCharacterItemStatusRequest()
    {
    }

    public UpdateGameCharacterItemStatusRequest(string characterId, string gameCharacterItemId, CharacterItemStatus itemStatus)
    {
        CharacterId = characterId;
        GameCharacterItemId = gameCharacterItemId;
        ItemStatus = itemStatus;
    }
}
