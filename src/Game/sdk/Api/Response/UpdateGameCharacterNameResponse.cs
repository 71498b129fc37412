/*
 * Character rename answer; Character is nullable, so check it before use.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class UpdateGameCharacterNameResponse : BaseResponse
{
    public Character? Character = null;
}
