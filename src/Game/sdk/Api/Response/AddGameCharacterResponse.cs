/*
 * Returns the added character; null until set, so check first.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class AddGameCharacterResponse : BaseResponse
{
    public Character? Character = null;
}
